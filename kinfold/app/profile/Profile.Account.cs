using System.Collections;
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>The reply of "Login.jsp".</summary>
public class LoginReply : ProfileReply<Profile.Snapshot, Profile.ServerEvent>;

// Sign-in, sign-up, password reset, link, verification, sign-out and deletion. Each operation that
// talks to the server is a task on the profile component, which lives for the whole run.
public partial class Profile
{
    /// <summary>The kinds of sign-in; a value's name is the text of the "using" field.</summary>
    public enum LoginType
    {
        device = 0,
        google = 1,
        apple = 2,
        gamecenter = 3,
        facebook = 4,
        email = 5,
    }

    /// <summary>The reply of "verify_id.jsp".</summary>
    public class VerifyIdReply
    {
        /// <summary>The player id the server assigns.</summary>
        public string? userID;
        public string? error;
    }

    internal const string LoginPage = "Login.jsp";
    internal const string LinkPage = "LinkSocialUser.jsp";
    internal const string VerifyIdPage = RequestManager.VerifyIdPage;
    internal const string SignUpPage = "SignUp.jsp";
    internal const string ForgotPasswordPage = "ForgetPassword.jsp";
    internal const string ResetPasswordPage = "ResetPassword.jsp";
    internal const string DeleteProfilePage = "DeleteProfile.jsp";
    internal const string CheckUserVerifyPage = "CheckUserVerify.jsp";
    internal const string ConfirmPinCodePage = "ConfirmPinCode.jsp";
    internal const string PlayerInfoPage = "GetPlayerInfo.jsp";

    internal const string SomethingWentWrong = "Oops! Something went wrong! Please try later";
    internal const string IncorrectCredentials = "Incorrect username or password";
    internal const string AccountDeleted = "Account deleted successfully";

    // The server's refusals, sent as the reply's "Error": each is a row of the language table.
    internal const string NotSignedInHere = "Not signed in on this device";
    internal const string TooManyTries = "Too many wrong tries. Please wait a few minutes and try again";
    internal const string TooManyWrongCodes = "Too many wrong codes. Please ask for a new code";
    internal const string TooManyCodesSent = "Too many codes sent. Please try again in an hour";
    /// <summary>The server's mail server did not take the code; asking again sends a new one.</summary>
    public const string MailNotSent = "The code could not be mailed. Please try again later";
    private static readonly string[] refusals = [NotSignedInHere, TooManyTries, TooManyWrongCodes, TooManyCodesSent];

    /// <summary>The refusal keys the server sends and the screens show.</summary>
    public static IReadOnlyList<string> RefusalKeys => refusals;

    /// <summary>Whether <paramref name="error"/> is one of <see cref="RefusalKeys"/>.</summary>
    internal static bool IsRefusal(string? error) => error != null && Array.IndexOf(refusals, error) >= 0;

    /// <summary>The reply's "Error" when it is one of the server's refusals the screens show; else null.</summary>
    internal static string? RefusalOf(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            if (!Json.TryDeserialize<ServerReply>(body, out var reply) || reply?.Error is not { } error) return null;
            return IsRefusal(error) ? error : null;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Seconds between two sign-in requests after a failure other than 404.</summary>
    internal const float LoginRetrySeconds = 2f;
    /// <summary>Seconds between two verification requests while the answer is not 200.</summary>
    internal const float VerifyRetrySeconds = 5f;

    /// <summary>After every sign-in that got a final answer, every sign-out and every account deletion.</summary>
    public static System.Action? SignInCallBack;
    /// <summary>When the sign-up request ends: the error text, empty on success.</summary>
    public static System.Action<string>? SignUpCallBack;
    /// <summary>When the password-reset request ends: the error text, empty on success.</summary>
    public static System.Action<string>? ForgotPasswordCallBack;
    /// <summary>
    /// Where the code of the latest sign-up or reset request went (the reply's "mail") and, from the
    /// desktop's own server, the code itself; both null when the reply named neither.
    /// </summary>
    public static (string? road, string? code) LastCodeDelivery { get; private set; }
    /// <summary>When the new-password request ends: the error text, empty on success.</summary>
    public static System.Action<string>? ResetPasswordCallBack;
    /// <summary>When the link request ends: the reply text, or the transport's error text.</summary>
    public static System.Action<string>? LinkAccountCallBack;

    private bool loginInProgress;
    private bool deleteInProgress;

    /// <summary>True while a sign-in task runs, also while it waits between repetitions.</summary>
    public static bool LoginInProgress => Instance != null && Instance.loginInProgress;

    // ---- starters ------------------------------------------------------------------------

    /// <summary>Signs in as this device.</summary>
    public void LoginAsGuest() => StartTask(Login(nameof(LoginType.device)));

    /// <summary>Stores the e-mail and password for a later automatic sign-in, then signs in with them.</summary>
    public void LoginWithEmail(string email, string password)
    {
        EmailId = email;
        Password = password;
        StartTask(Login(nameof(LoginType.email)));
    }

    /// <summary>
    /// Sign-up with e-mail and password; ends with <see cref="SignUpCallBack"/>. A device that holds
    /// no session of its player (signed out, its key refused) signs up a new id with a new key, so the
    /// account is made on an id it can prove; the sign-in after the code takes the device to it.
    /// </summary>
    public void SignUpWithEmail(string email, string password)
    {
        string id = Id;
        string? key = null;
        // An id the device has since moved onto (its sign-up's sign-in) is no longer a new one.
        if (signUpId == id) signUpId = null;
        if (AwaitsSignIn)
        {
            id = signUpId ??= NewGuestId();
            key = DeviceKeyFor(id);
        }
        StartTask(AccountRequest("SignUpWithEmail", SignUpPage, email, () => SignUpCallBack, f =>
        {
            f.AddField("guid", id);
            if (key != null) f.AddField("key", key);
            f.AddField("email", email ?? "");
            f.AddField("password", password ?? "");
            f.AddField("bundle", DeviceInfo.PackageIdentifier);
        }, id));
    }

    // The new id a device without a session signs up, the same for every try of the run.
    private static string? signUpId;

    /// <summary>Asks for a password-reset code; ends with <see cref="ForgotPasswordCallBack"/>.</summary>
    public void ForgotPassword(string email)
        => StartTask(AccountRequest("ForgotPassword", ForgotPasswordPage, email, () => ForgotPasswordCallBack, f =>
        {
            f.AddField("email", email ?? "");
            f.AddField("bundle", DeviceInfo.PackageIdentifier);
        }));

    /// <summary>Sets a new password once the reset code was confirmed; ends with <see cref="ResetPasswordCallBack"/>.</summary>
    public void ResetPassword(string email, string password)
        => StartTask(AccountRequest("ResetPassword", ResetPasswordPage, email, () => ResetPasswordCallBack, f =>
        {
            f.AddField("email", email ?? "");
            f.AddField("password", password ?? "");
            f.AddField("bundle", DeviceInfo.PackageIdentifier);
            AddTicket(f, email);
        }));

    // The secrets the server handed with each address's latest code: they bind the code to this device.
    private static readonly Dictionary<string, string> codeTickets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Keeps the secret a code request for <paramref name="email"/> was handed, for that code's pages; never logged.</summary>
    internal static void KeepCodeTicket(string? email, string ticket)
    {
        if (!string.IsNullOrEmpty(email)) codeTickets[email] = ticket;
    }

    private static void AddTicket(WebForm form, string? email)
    {
        if (email != null && codeTickets.TryGetValue(email, out var ticket)) form.AddField("ticket", ticket);
    }

    /// <summary>Signs in with the platform's games-service account.</summary>
    public void LoginUsingGoogleOrGameCenter() => AuthenticatePlatformUser(link: false);

    /// <summary>Links the platform's games-service account to this profile.</summary>
    public void LinkWithGoogleOrGameCenter() => AuthenticatePlatformUser(link: true);

    /// <summary>
    /// Signs out on this device; the player id and the files stay. The sign-out record is uploaded
    /// with the session token, so the server ends that session, and the token is forgotten once the
    /// server has answered that upload; the offline build has no server and forgets it at once.
    /// </summary>
    public void SignOut()
    {
        Log.Info("SignOut");
        Add(new LogoutAction { ClientDate = ProfileAction.UnixTimeNow });
        IsLoggedIn = false;
        ForgetCredentials();
        if (ConfigFile.OFFLINE) SignedOutHere(Id);
        else if (isUploading) uploadAgain = true;
        else Upload();
        SignInCallBack?.Invoke();
    }

    /// <summary>
    /// Asks the server to delete the account; the player is signed out at once. The session token
    /// goes with the request and is forgotten when it ends.
    /// </summary>
    public void DeleteAccount()
    {
        Log.Info("Delete");
        StartTask(DeleteProfile());
        IsLoggedIn = false;
        ForgetCredentials();
        SignInCallBack?.Invoke();
    }

    /// <summary>The platform's verification token arrived: kept in memory, never logged.</summary>
    public void onGameCenterAuthDone(string token)
    {
        Log.Info("Platform verification token received");
        userToken = token;
        Upload();
    }

    /// <summary>Starts the verification of the platform user's id; nothing in the game starts it. Tests only.</summary>
    internal TaskHandle StartVerifyId() => StartTask(VerifyId());

    public void onGameCenterAuthError(string error) => Log.Error("Platform verification failed: " + error);

    // ---- requests the screens send -------------------------------------------------------

    /// <summary>The unsent status request of the one-time code sent to <paramref name="email"/>.</summary>
    public static HttpRequest CheckUserVerifyRequest(string email)
    {
        var form = new WebForm();
        form.AddField("email", email ?? "");
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        AddTicket(form, email);
        return RequestManager.Post(ConfigFile.SERVER_URL + CheckUserVerifyPage, form);
    }

    /// <summary>The unsent confirmation of the typed one-time code.</summary>
    public static HttpRequest ConfirmPinCodeRequest(string email, string pinCode)
    {
        var form = new WebForm();
        form.AddField("email", email ?? "");
        form.AddField("pinCode", pinCode ?? "");
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        AddTicket(form, email);
        return RequestManager.Post(ConfigFile.SERVER_URL + ConfirmPinCodePage, form);
    }

    /// <summary>
    /// The unsent request of another player's public record (one <c>ChatUserInfo</c>). An id that
    /// cannot be a player's goes as an empty one, which the server refuses: sent as it is, a lone
    /// surrogate would arrive as U+FFFD and ask for someone else.
    /// </summary>
    public static HttpRequest GetPlayerInfoRequest(string guid)
    {
        var form = new WebForm();
        if (guid != null && !IsSafePlayerId(guid, out var why))
        {
            Log.Error("Player info asked for an unusable id (" + why + "); asked for none");
            guid = "";
        }
        form.AddField("guid", guid ?? "");
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        form.AddField("version", ConfigFile.SyncProfileVersion);
        return RequestManager.Post(ConfigFile.SERVER_URL + PlayerInfoPage, form);
    }

    /// <summary>
    /// The account pages' reading of a finished request: a connection or protocol error, or a
    /// response code other than 200, is a failure whose error text is never empty.
    /// </summary>
    public static bool AccountRequestSucceeded(HttpRequest request, out string error)
    {
        if (!RequestManager.Succeeded(request, out error))
        {
            if (string.IsNullOrEmpty(error)) error = request.ResponseCode > 0 ? "HTTP " + request.ResponseCode : "Request failed";
            return false;
        }
        if (request.ResponseCode != 200)
        {
            error = "HTTP " + request.ResponseCode;
            return false;
        }
        return true;
    }

    /// <summary>
    /// <see cref="AccountRequestSucceeded"/>, with a refusal the server explained (a wait, a dead
    /// code, no session on this device) as its language key, so the player reads it in their language.
    /// </summary>
    public static bool AccountRequestSucceeded(HttpRequest request, out string error, out bool refused)
    {
        refused = false;
        if (AccountRequestSucceeded(request, out error)) return true;
        if (request.ResponseCode is >= 400 and < 500 && RefusalOf(request.Text) is { } key)
        {
            Log.Error("Refused by the server (HTTP " + request.ResponseCode + "): " + key);
            error = key;
            refused = true;
        }
        return false;
    }

    // ---- sign-in -------------------------------------------------------------------------

    /// <summary>The "id" field of a sign-in or link of that kind.</summary>
    internal static string AccountId(LoginType kind) => kind switch
    {
        LoginType.device => deviceUniqueIdentifier,
        LoginType.google => GoogleId,
        LoginType.gamecenter => GameCenterId,
        LoginType.facebook => FacebookId,
        LoginType.apple => AppleId,
        LoginType.email => EmailId,
        _ => "",
    };

    private static LoginType ParseKind(string loginType)
        => Enum.TryParse<LoginType>(loginType, false, out var kind) && Enum.IsDefined(kind) ? kind : LoginType.device;

    private static WebForm LoginForm(LoginType kind)
    {
        var form = new WebForm();
        if (kind == LoginType.email) form.AddField("password", Password);
        form.AddField("id", AccountId(kind));
        form.AddField("using", kind.ToString());
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        form.AddField("version", ConfigFile.SyncProfileVersion);
        return form;
    }

    private IEnumerator Login(string loginType)
    {
        if (loginInProgress) yield break;
        loginInProgress = true;
        var kind = ParseKind(loginType);
        Log.Info("Trying to Login : " + kind);
        try
        {
            while (true)
            {
                // Built again each time from the values of that moment.
                using var request = RequestManager.Post(ConfigFile.SERVER_URL + LoginPage, LoginForm(kind));
                yield return request.Send();
                if (AccountRequestSucceeded(request, out var error))
                {
                    try { EndLogin(kind, request.Text); }
                    catch (Exception e)
                    {
                        Log.Exception(e, null, "Login");
                        TrySetSignedOut();
                    }
                    break;
                }
                AccountRequestSucceeded(request, out _, out bool refused);
                if (refused)
                {
                    // Asked again at once it would only be refused again (or lengthen the wait).
                    if (kind == LoginType.email)
                    {
                        ForgetCredentials();
                        GuiManager.ShowAlert(RefusalOf(request.Text)!, "OK");
                    }
                    IsLoggedIn = false;
                    break;
                }
                if (request.ResponseCode == 404)
                {
                    Log.Error("Login failed: " + error);
                    if (kind == LoginType.email)
                    {
                        ForgetCredentials();
                        GuiManager.ShowAlert(SomethingWentWrong, "OK");
                    }
                    IsLoggedIn = false;
                    break;
                }
                Log.Error("Login failed, trying again in " + LoginRetrySeconds + " s: " + error);
                yield return new WaitForSeconds(LoginRetrySeconds);
            }
        }
        finally
        {
            // Every ending, a failure inside included, lets the next sign-in run.
            loginInProgress = false;
        }
        SignInCallBack?.Invoke();
        Upload();
    }

    /// <summary>A 200 reply: the sign-in is accepted only with a snapshot naming a usable player id.</summary>
    private static void EndLogin(LoginType kind, string? body)
    {
        Log.Info("Login: " + RequestManager.ReplyForLog(LoginPage, body));
        LoginReply? reply = null;
        string why;
        try
        {
            why = !string.IsNullOrWhiteSpace(body) && Json.TryDeserialize(body, out reply) && reply != null ? "" : "unreadable reply";
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            why = "unreadable reply";
        }
        if (why.Length == 0 && !RequestManager.IsNoError(reply!.Error))
        {
            Log.Error("Login Error: " + reply.Error);
            IsLoggedIn = false;
            if (kind == LoginType.email)
            {
                ForgetCredentials();
                GuiManager.ShowAlert(IsRefusal(reply.Error) ? reply.Error! : IncorrectCredentials, "OK");
            }
            return;
        }
        if (why.Length == 0 && reply!.Profile == null) why = "no profile in the reply";
        else if (why.Length == 0 && !IsSafePlayerId(reply!.Profile!.PlayerId, out var idWhy)) why = "player id refused (" + idWhy + ")";
        else if (why.Length == 0 && !SetPath(reply!.Profile!.PlayerId!)) why = "player id refused";
        if (why.Length > 0)
        {
            // The server did not refuse the credentials: they stay for the next try.
            Log.Error("Login failed: " + why + "; the player id stays " + Id);
            IsLoggedIn = false;
            if (kind == LoginType.email) GuiManager.ShowAlert(SomethingWentWrong, "OK");
            return;
        }
        KeepSessionToken(reply!.Profile!.PlayerId!, reply.token);
        IsLoggedIn = true;
        try
        {
            // The snapshot is the server's state before the records it has not had yet: while there
            // are some, the player's own settings stay (a name typed meanwhile would otherwise give
            // way to the server's older or empty one), and the upload after the sign-in merges them.
            bool unsent = HasUnsentChanges(Id);
            if (unsent) Log.Info("Sign-in snapshot: the player's own settings stay until the server has their records");
            SaveSnapshot(reply!.Profile!, unsent ? TakenValues.Unsent : null);
            if (reply.GameEvents != null) Events = reply.GameEvents;
            if (kind == LoginType.email) Add(new LoginAction { ClientDate = ProfileAction.UnixTimeNow });
            Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "Login reply");
        }
    }

    private static void TrySetSignedOut()
    {
        try { IsLoggedIn = false; }
        catch (Exception e) { Log.Exception(e, null, "Login"); }
    }

    private static void ForgetCredentials()
    {
        Password = "";
        EmailId = "";
    }

    // ---- sign-up, password reset, new password -------------------------------------------

    // The token a reply hands out is kept for <paramref name="id"/> (a sign-up's id); the ticket for the address.
    private IEnumerator AccountRequest(string name, string page, string email, Func<System.Action<string>?> callback, System.Action<WebForm> fill, string? id = null)
    {
        GuiManager.ShowProgress("");
        var form = new WebForm();
        fill(form);
        Log.Info("Trying to " + name + "  id " + RequestManager.MaskedAddress(email) + " to profile id " + Id);
        string error;
        using (var request = RequestManager.Post(ConfigFile.SERVER_URL + page, form))
        {
            yield return request.Send();
            GuiManager.DestroyLastProgress();
            error = ReadServerReply(name, request, out var reply, id);
            LastCodeDelivery = (reply?.mail, reply?.code);
            if (error.Length == 0 && reply?.ticket is { Length: > 0 } ticket) KeepCodeTicket(email, ticket);
        }
        if (error.Length > 0) GuiManager.ShowAlert(error, "OK");
        callback()?.Invoke(error);
    }

    /// <summary>
    /// The error text of a finished account request: the transport's, the reply's <c>Error</c>, or,
    /// for a reply that cannot be read, the general failure text (a reply nobody can read is no success).
    /// </summary>
    private static string ReadServerReply(string name, HttpRequest request) => ReadServerReply(name, request, out _, null);

    private static string ReadServerReply(string name, HttpRequest request, out ServerReply? read, string? tokenFor)
    {
        read = null;
        if (!AccountRequestSucceeded(request, out var error, out bool refused))
        {
            Log.Error(name + " " + error);
            return refused ? error : RequestTrouble.For(request);
        }
        Log.Info(name + ": " + RequestManager.ReplyForLog(request));
        if (!RequestManager.TryReadReply<ServerReply>(request, out var reply, out var why))
        {
            Log.Error(name + " reply could not be used (" + why + ")");
            return SomethingWentWrong;
        }
        // Only a sign-up hands out a token, for the id it signed up (a new one's first, when the device had no session).
        if (tokenFor != null && RequestManager.IsNoError(reply.Error)) KeepSessionToken(tokenFor, reply.token, fromKey: true);
        read = reply;
        return reply.Error ?? "";
    }

    // ---- deletion ------------------------------------------------------------------------

    private IEnumerator DeleteProfile()
    {
        if (deleteInProgress) yield break;
        deleteInProgress = true;
        try
        {
            GuiManager.ShowProgress("");
            string id = Id;
            Log.Info("Trying to DeleteAccount profile id " + id);
            var form = new WebForm();
            form.AddField("guid", id);
            form.AddField("bundle", DeviceInfo.PackageIdentifier);
            string error;
            using (var request = RequestManager.Post(ConfigFile.SERVER_URL + DeleteProfilePage, form))
            {
                yield return request.Send();
                GuiManager.DestroyLastProgress();
                error = ReadServerReply("DeleteAccount", request);
            }
            // The server revoked every key and token of the account with it.
            if (error.Length == 0) ForgetDeviceSession(id);
            if (error.Length > 0)
            {
                GuiManager.ShowAlert(error, "OK");
                yield break;
            }
            GuiManager.ShowAlert(AccountDeleted, "OK");
            DeleteLocalProfile();
            if (SocialController.Instance != null) SocialController.Instance.DeleteAll();
        }
        finally
        {
            deleteInProgress = false;
        }
    }

    // ---- platform account ----------------------------------------------------------------

    private void AuthenticatePlatformUser(bool link)
    {
        Log.Info("authenticated " + GamesService.IsAuthenticated + ", IsLoggedIn " + IsLoggedIn);
        if (GamesService.IsAuthenticated)
        {
            if (!link) GoogleId = GamesService.LocalUserId;
            return;
        }
        GamesService.Authenticate(success =>
        {
            Log.Info("SIGNIN " + success + " Id " + GamesService.LocalUserId + " name " + GamesService.LocalUserName);
            if (!success || this == null) return;
            if (IsGuestName) SetName(GamesService.LocalUserName);
            GoogleId = GamesService.LocalUserId;
            StartTask(link ? LinkAccount(nameof(LoginType.google)) : Login(nameof(LoginType.google)));
        });
    }

    private IEnumerator LinkAccount(string loginType)
    {
        var kind = ParseKind(loginType);
        string accountId = kind is LoginType.device or LoginType.email ? "" : AccountId(kind);
        Log.Info("Trying to LinkAccount " + kind + " id " + accountId + " to profile id " + Id);
        var form = new WebForm();
        form.AddField("guid", Id);
        form.AddField("id", accountId);
        form.AddField("using", kind.ToString());
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        string answer;
        using (var request = RequestManager.Post(ConfigFile.SERVER_URL + LinkPage, form))
        {
            yield return request.Send();
            if (!AccountRequestSucceeded(request, out var error))
            {
                Log.Error("LinkAccount " + error);
                LinkAccountCallBack?.Invoke(error);
                yield break;
            }
            answer = request.Text ?? "";
        }
        Log.Info("LinkAccount: " + RequestManager.ReplyForLog(LinkPage, answer));
        if (answer == "already linked")
        {
            switch (kind)
            {
                case LoginType.google: GoogleId = ""; break;
                case LoginType.gamecenter: GameCenterId = ""; break;
                case LoginType.facebook: FacebookId = ""; break;
                case LoginType.apple: AppleId = ""; break;
            }
        }
        LinkAccountCallBack?.Invoke(answer);
    }

    private IEnumerator VerifyId()
    {
        string userId = GamesService.LocalUserId;
        yield return new WaitUntil(() => UserToken.Length > 0);
        while (true)
        {
            Log.Info("Trying to VerifyId user id " + userId);
            var form = new WebForm();
            form.AddField("token", UserToken);
            form.AddField("userID", userId);
            using var request = RequestManager.Post(ConfigFile.SERVER_URL + VerifyIdPage, form);
            yield return request.Send();
            if (AccountRequestSucceeded(request, out var error))
            {
                EndVerifyId(userId, request.Text);
                break;
            }
            Log.Error("VerifyId " + error);
            yield return new WaitForSeconds(VerifyRetrySeconds);
        }
        Upload();
    }

    private static void EndVerifyId(string userId, string? body)
    {
        Log.Info("Verify id: " + RequestManager.ReplyForLog(VerifyIdPage, body));
        try
        {
            if (string.IsNullOrWhiteSpace(body) || !Json.TryDeserialize<VerifyIdReply>(body, out var reply) || reply == null)
            {
                Log.Error("Verify id reply could not be read");
                return;
            }
            if (!string.IsNullOrEmpty(reply.error) || string.IsNullOrEmpty(reply.userID))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "You got id {0} but server couldn't verify it {1}", userId, reply.error));
                return;
            }
            if (SetPath(reply.userID)) Log.Info("changing user id to " + reply.userID);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "Verify id reply");
        }
    }
}
