using System.Collections;
using System.Runtime.CompilerServices;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold;

// The journal upload to "UploadGameData.jsp" and the merge of the server's profile snapshot.
public partial class Profile
{
    internal const string UploadPage = "UploadGameData.jsp";
    internal const string SendingSuffix = ".sending";
    internal const string RejectedSuffix = ".rejected";
    internal const string UnconfirmedSuffix = ".unconfirmed";

    /// <summary>True while an upload runs; at most one runs at a time.</summary>
    public static bool isUploading { get; private set; }

    // The player whose records the running upload carries.
    private static string? uploadingId;

    /// <summary>Unix milliseconds at which the last reply was applied.</summary>
    public static long LastUploadTime { get; private set; }

    private static HttpRequest? uploadRequest;

    // A sign-out came while an upload was in flight: its record goes in another upload right after.
    private static bool uploadAgain;

    /// <summary>Deletes a journal the server took; tests make it fail.</summary>
    internal static System.Action<string> DeleteSentFile = File.Delete;

    /// <summary>The journal while it is being sent: records made meanwhile go to a new journal.</summary>
    internal static string SendingPath(string id) => JournalPath(id) + SendingSuffix;

    /// <summary>Where a journal the server refused is kept.</summary>
    internal static string RejectedPath(string id) => JournalPath(id) + RejectedSuffix;

    /// <summary>Where a journal is kept whose complete reply could not be read: the server has it, so it is never sent again.</summary>
    internal static string UnconfirmedPath(string id) => JournalPath(id) + UnconfirmedSuffix;

    // Bumped when the local profile is deleted: a reply still in flight belongs to the deleted account.
    private static int uploadGeneration;

    /// <summary>
    /// The local profile is being deleted: a reply still in flight must not bring the old account
    /// back, whatever id it carries. The task ends on its next step without touching anything.
    /// </summary>
    private static void DropUploadInFlight()
    {
        uploadGeneration++;
        uploadRequest?.Abort();
    }

    /// <summary>Starts an upload on the profile component and returns at once.</summary>
    public static void Upload()
    {
        if (Instance == null)
        {
            Log.Error("Upload needs the Profile object; nothing sent");
            return;
        }
        Instance._upload();
    }

    public void _upload()
    {
        if (isUploading)
        {
            Log.Info("Already Uploading");
            return;
        }
        if (AwaitsSignIn)
        {
            Log.Info("Upload waits for a sign-in on this device");
            return;
        }
        isUploading = true;
        var started = new StrongBox<bool>();
        var handle = StartTask(UploadTask(started));
        // Refused (the profile object is inactive): the task never ran, so nothing would clear the flag.
        if (!started.Value && !handle.IsRunning)
        {
            isUploading = false;
            Log.Error("Upload not started: the Profile object is inactive; the journal waits for the next upload");
        }
    }

    private IEnumerator UploadTask(StrongBox<bool> started)
    {
        started.Value = true;
        string id = Id;
        uploadingId = id;
        bool again = false;
        try
        {
            // A journal left "sending" by a failed upload or a crash holds older records: it goes
            // first, and the current journal follows in a second request.
            bool more = true;
            while (more)
            {
                more = false;
                var round = new UploadRound(id);
                // Stepped here rather than nested, so a failure inside still reaches the finally below.
                var steps = round.Run();
                while (true)
                {
                    bool moved;
                    try { moved = steps.MoveNext(); }
                    catch (Exception e)
                    {
                        Log.Exception(e, null, "Upload");
                        moved = false;
                    }
                    if (!moved) break;
                    yield return steps.Current;
                }
                if (round.Dropped) break;
                if (round.IdChanged) { again = true; break; }
                more = round.SentLeftover && round.Finished && JournalHasRecords(id);
            }
        }
        finally
        {
            EndUpload();
        }
        if (uploadAgain) { uploadAgain = false; again = true; }
        if (again) Upload();
    }

    // Every way out: the writer runs for the current id and the flag is down.
    private static void EndUpload()
    {
        uploadRequest?.Dispose();
        uploadRequest = null;
        DoWriting(Id);
        isUploading = false;
        uploadingId = null;
    }

    /// <summary>
    /// The profile object went away with an upload in flight, so its task will not resume. The
    /// writer already runs on a new journal; the "sending" file waits for the next upload.
    /// </summary>
    private static void AbandonUpload()
    {
        if (!isUploading) return;
        Log.Info("Upload abandoned; the journal waits for the next upload");
        uploadRequest?.Dispose();
        uploadRequest = null;
        isUploading = false;
        uploadingId = null;
    }

    /// <summary>
    /// Whether some of the player's records are not on the server yet: queued, in the journal or in
    /// flight. An upload of another id in flight holds none of them.
    /// </summary>
    private static bool HasUnsentChanges(string id)
    {
        lock (Actions) if (Actions.Count > 0) return true;
        return (isUploading && uploadingId == id) || JournalHasRecords(id) || File.Exists(SendingPath(id));
    }

    private static bool JournalHasRecords(string id)
    {
        try
        {
            var info = new FileInfo(JournalPath(id));
            return info.Exists && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>One request: the journal moved aside, posted, and then deleted, kept or set aside by the answer.</summary>
    private sealed class UploadRound(string id)
    {
        public bool SentLeftover { get; private set; }
        public bool IdChanged { get; private set; }
        /// <summary>The local profile was deleted while the request was in flight; its reply was ignored.</summary>
        public bool Dropped { get; private set; }
        /// <summary>The server answered and the sent file is gone (accepted or set aside).</summary>
        public bool Finished { get; private set; }

        private readonly string sending = SendingPath(id);
        private bool signsOut;
        private string? presented;

        /// <summary>
        /// The server has answered a journal that ends signed out: the token it went with is
        /// forgotten, unless a sign-in since has put another in its place.
        /// </summary>
        private void ForgetIfSignedOut()
        {
            if (!signsOut || presented == null || (SessionTokenFor(id) is { } held && held != presented)) return;
            SignedOutHere(id);
        }

        public IEnumerator Run()
        {
            if (!TakeJournal(out var actions)) yield break; // unreadable: kept for the next upload
            var taken = TakenValues.Now();

            var form = BuildForm(actions, out bool attached);
            int generation = uploadGeneration;
            var request = RequestManager.Post(ConfigFile.SERVER_URL + UploadPage, form);
            // The token the form carries: a journal that ends signed out revokes it on the server.
            signsOut = EndsSignedOut(actions);
            uploadRequest = request;
            yield return request.Send();
            // The token the form went with: the held one, or a fresh one from the key.
            presented = form.FieldValue("token");

            if (generation != uploadGeneration)
            {
                Dropped = true;
                Log.Info("Upload reply dropped: the local profile was deleted meanwhile");
                yield break;
            }
            if (request.Result == HttpResult.DataProcessingError && request.ResponseCode == 200)
            {
                // The server answered in full, so it has the journal; only its reply was past the bound.
                Finished = !attached || SetAside(UnconfirmedPath(id), "Upload reply could not be used (" + request.Error + ")");
                ForgetIfSignedOut();
                yield break;
            }
            if (!RequestManager.Succeeded(request, out var error))
            {
                // No complete reply: the journal waits as "sending" and goes first next time.
                Log.Error("Upload actions error : " + error);
                if (request.ResponseCode == 401 && RefusalOf(request.Text) == NotSignedInHere) NotSignedInOnThisDevice(id, presented);
                yield break;
            }
            Log.Info("UploadActionsReply: " + RequestManager.ReplyForLog(request));
            if (!RequestManager.TryReadReply<UploadActionsReply>(request, out var reply, out var why))
            {
                // A complete 200 reply: the server has taken the journal, so sending it again could
                // apply it twice, and a reply that never reads would hold back every later upload.
                Finished = !attached || SetAside(UnconfirmedPath(id), "Upload reply could not be used (" + why + ")");
                ForgetIfSignedOut();
                yield break;
            }
            if (!RequestManager.IsNoError(reply.Error))
            {
                // Sending it again could credit twice or block every later upload.
                Log.Error("Server refused the journal: " + reply.Error);
                // Still "sending" when it could not be set aside: this upload goes no further with it.
                Finished = !attached || SetAside(RejectedPath(id), "Refused journal");
                ForgetIfSignedOut();
                yield break;
            }
            Finished = !attached || DeleteSent();
            // A signed-out player takes no new session from the reply.
            if (!signsOut) KeepSessionToken(id, reply.token);
            ForgetIfSignedOut();
            if (Id != id)
            {
                IdChanged = true;
                Log.Info("Upload reply of player " + id + " dropped: the player changed meanwhile");
                yield break;
            }
            SetReply(reply, taken);
        }

        /// <summary>
        /// Moves the journal aside as the "sending" file once the writer is stopped and joined, unless a
        /// left-over one is waiting; then restarts the writer, so records made meanwhile go to a new
        /// journal. <paramref name="actions"/> is null when there is nothing to send; false when the
        /// journal could not be moved or read, and nothing is sent.
        /// </summary>
        private bool TakeJournal(out byte[]? actions)
        {
            actions = null;
            StopWriting();
            Flush(writingFile);
            try
            {
                string journal = JournalPath(id);
                // An empty left-over holds nothing to send; kept, it would stand before the journal for ever.
                if (File.Exists(sending) && new FileInfo(sending).Length == 0) File.Delete(sending);
                if (File.Exists(sending)) SentLeftover = true;
                else if (File.Exists(journal) && new FileInfo(journal).Length > 0) File.Move(journal, sending);
                if (File.Exists(sending))
                {
                    var bytes = File.ReadAllBytes(sending);
                    if (bytes.Length > 0) actions = bytes;
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Journal could not be taken for the upload, nothing sent: " + e.Message);
                return false;
            }
            finally
            {
                DoWriting(Id);
            }
        }

        private WebForm BuildForm(byte[]? actions, out bool attached)
        {
            attached = false;
            var form = new WebForm();
            try
            {
                form.AddField("bundle", DeviceInfo.PackageIdentifier);
                form.AddField("user", id);
                AddIfSet(form, "googleId", GoogleId);
                AddIfSet(form, "appleId", AppleId);
                AddIfSet(form, "gameCenterId", GameCenterId);
                AddIfSet(form, "facebookId", FacebookId);
                AddIfSet(form, "emailId", EmailId);
                AddIfSet(form, "fcmToken", PushToken);
                form.AddField("version", ConfigFile.SyncProfileVersion);
                if (actions != null)
                {
                    form.AddBinaryData("actions", actions, "actions.dat", "application/octet-stream");
                    attached = true;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, null, "Upload form");
            }
            return form;
        }

        private static void AddIfSet(WebForm form, string name, string? value)
        {
            if (!string.IsNullOrEmpty(value)) form.AddField(name, value);
        }

        // The server has these records: sent again they would be credited twice. A file that will
        // not go is emptied instead, and the next upload drops it.
        private bool DeleteSent()
        {
            try
            {
                DeleteSentFile(sending);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, null, "Delete uploaded journal");
            }
            try
            {
                using (new FileStream(sending, FileMode.Truncate, FileAccess.Write)) { }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Uploaded journal could not be emptied either, it stays as " + Path.GetFileName(sending) + ": " + e.Message);
                return false;
            }
        }

        // Kept beside the player's files, appended to any journal set aside there before; never sent again.
        // One log line, starting with what happened.
        private bool SetAside(string target, string what)
        {
            try
            {
                if (!File.Exists(target)) File.Move(sending, target);
                else
                {
                    using (var to = new FileStream(target, FileMode.Append, FileAccess.Write))
                        to.Write(File.ReadAllBytes(sending));
                    File.Delete(sending);
                }
                Log.Error(what + "; journal kept as " + Path.GetFileName(target) + ", not sent again");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(what + "; the journal could not be set aside, it stays as " + Path.GetFileName(sending) + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Applies an accepted reply: the snapshot, the server's events, the time, the event and the save.
    /// A failure ends it; the steps done stay.
    /// </summary>
    public static void SetReply(UploadActionsReply reply) => SetReply(reply, null);

    /// <summary>
    /// <paramref name="taken"/>: the local values when the upload took its journal; those changed
    /// since stay, as the snapshot does not hold the changes yet.
    /// </summary>
    internal static void SetReply(UploadActionsReply reply, TakenValues? taken)
    {
        try
        {
            if (reply.Profile != null) SaveSnapshot(reply.Profile, taken);
            if (reply.GameEvents != null) Events = reply.GameEvents;
            LastUploadTime = ProfileAction.UnixTimeNow;
            GenericCallBack.OnServerReply?.Invoke(reply);
            Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "SetReply");
        }
    }

    /// <summary>Merges the server's profile into the local one; members the server left out keep their values.</summary>
    public static void SaveSnapshot(Snapshot snapshot) => SaveSnapshot(snapshot, null);

    private static void SaveSnapshot(Snapshot snapshot, TakenValues? taken)
    {
        if (snapshot == null) return;
        // The snapshot is the server's state as of the journal sent. What the player changed while it
        // was in flight is not in it yet (its record goes with the next upload): that change stays.
        var now = taken == null ? null : TakenValues.Now();
        bool Merge<T>(string what, Func<TakenValues, T> value)
        {
            if (taken == null) return true;
            if (ReferenceEquals(taken, TakenValues.Unsent)) return false;
            if (EqualityComparer<T>.Default.Equals(value(taken), value(now!))) return true;
            Log.Info("Snapshot's " + what + " not merged: changed during the upload");
            return false;
        }
        if (snapshot.PlayerName != null && Merge("name", v => v.Name)) PlayerName = snapshot.PlayerName;
        if (snapshot.PlayerImageUrl != null) PlayerImageUrl = snapshot.PlayerImageUrl;
        if (snapshot.RelationShip != null && Merge("relationship", v => v.Relationship)) Relationship = snapshot.RelationShip;
        if (snapshot.PlayerEmailId != null) EmailId = snapshot.PlayerEmailId;
        if (snapshot.Gems is int gems) Gems = gems;
        if (snapshot.Stars is int stars) Stars = stars;
        if (snapshot.Progress is double progress) Progress = progress;
        if (snapshot.Avatar != null && Merge("avatar", v => v.Avatar)) SetString(PlayerAvatarKey, snapshot.Avatar, true);
        if (snapshot.OwnedProducts != null)
            OwnedProducts = snapshot.OwnedProducts.Where(p => !string.IsNullOrEmpty(p)).Select(p => p!).ToList();
        if (ParseLanguage(snapshot.Language) is LanguageCode code && Merge("language", v => v.Language)) CurrentLanguageCode = code;
        if (snapshot.PushNotification is bool push && Merge("push setting", v => v.Push)) PushNotification = push;
        if (snapshot.Achievements == null) return;
        foreach (var entry in snapshot.Achievements)
        {
            if (entry == null) continue;
            var row = FindAchievement(entry.id);
            if (row == null)
            {
                Log.Error("Server has an achievement which is not found on client " + entry.id);
                continue;
            }
            row.Done = true;
            row.progress = (float)entry.progress;
            row.claimed = entry.claimed;
        }
        SocialController.OnNotification?.Invoke();
    }

    /// <summary>
    /// The merged values the player can change on the device, as they stood when an upload took its
    /// journal. Read raw: the name's getter would make a guest name.
    /// </summary>
    internal sealed record TakenValues(string Name, string? Relationship, string Avatar, LanguageCode Language, bool Push)
    {
        public static TakenValues Now()
            => new(GetString(PlayerNameKey, "", true), Profile.Relationship, GetString(PlayerAvatarKey, "", true), CurrentLanguageCode, PushNotification);

        /// <summary>Stands for records the snapshot has not seen at all: none of these values is merged.</summary>
        public static readonly TakenValues Unsent = new("", null, "", default, false);
    }

    /// <summary>A language code's name as the server sends it ("EN", "AR"); null for anything else, numbers and "N" included.</summary>
    internal static LanguageCode? ParseLanguage(string? name)
    {
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return null;
        if (!Enum.TryParse<LanguageCode>(name, false, out var code) || !Enum.IsDefined(code) || code == LanguageCode.N) return null;
        return code.ToString() == name ? code : null;
    }
}
