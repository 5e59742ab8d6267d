using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The popup that opens when a friend invites the player to an online game: accept, reject or
/// later. It lives in the main menu over every page; a newer invitation replaces the one shown,
/// which stays unanswered in the online-games list.
/// </summary>
public class UIGameInvite : GameBehaviour
{
    public const string LabelKey = "{0} has invited you to play a game";
    public const string LabelDescription = "Invite Game Label";

    /// <summary>The popup's panel, shown while an invitation is displayed.</summary>
    public GameObject? rootUI;
    public Text? inviteLabel;
    /// <summary>The game shown: none until the first invitation, "" once the popup is closed.</summary>
    public string? gameId;

    protected override void OnEnable()
    {
        SocialController.OnGameInviteMsg += OnGameInviteMsg;
        SocialController.OnGameDeleteMsg += OnGameDeleteMsg;
        SocialController.OnGameWelcomeMsg += OnGameWelcomeMsg;
        SocialController.OnGameRejectMsg += OnGameRejectMsg;
        SocialController.OnGameAcceptMsg += OnGameAcceptMsg;
    }

    protected override void OnDisable()
    {
        SocialController.OnGameInviteMsg -= OnGameInviteMsg;
        SocialController.OnGameDeleteMsg -= OnGameDeleteMsg;
        SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;
        SocialController.OnGameRejectMsg -= OnGameRejectMsg;
        SocialController.OnGameAcceptMsg -= OnGameAcceptMsg;
    }

    private void OnGameInviteMsg(ChatGameCreateMsg msg) => Show(msg.gameId ?? "", msg.srcInfo);

    /// <summary>
    /// Shows the invitation to <paramref name="gameId"/> from <paramref name="friend"/>. An
    /// invitation without the inviter's card still opens, naming "Player".
    /// </summary>
    public void Show(string gameId, ChatUserInfo? friend)
    {
        this.gameId = gameId;
        if (inviteLabel != null)
        {
            // The name fills the placeholder as a value: it is never read as a format or a key.
            var sentence = Localization.GetString(LabelKey, LabelDescription);
            ChatText.SetPlain(inviteLabel, sentence.Replace("{0}", UIOnlineGameItem.ShownName(friend)));
            ChatText.BalanceLines(inviteLabel);
        }
        if (rootUI != null) rootUI.SetActive(true);
        Log.Info("Game invitation shown: " + gameId);
    }

    public void Close()
    {
        if (rootUI != null) rootUI.SetActive(false);
        gameId = "";
    }

    private bool HasGame => !string.IsNullOrEmpty(gameId);

    /// <summary>Accepts and enters the game at once; the popup closes when the server's acceptance comes back.</summary>
    public void OnAcceptClick()
    {
        if (!HasGame || SocialController.Instance is not { } chat) return;
        chat.SendAcceptGame(gameId!);
        chat.SendJoinGame(gameId!);
    }

    public void OnRejectClick()
    {
        if (!HasGame) return;
        SocialController.Instance?.SendRejectGame(gameId!);
        Close();
    }

    /// <summary>Closes without an answer: the game waits in the online-games list.</summary>
    public void OnLaterClick() => Close();

    public void StartGame() { }

    private void OnGameDeleteMsg(ChatGameDeleteMsg msg) => CloseFor(msg.gameId);

    private void OnGameRejectMsg(ChatGameRejectMsg msg) => CloseFor(msg.gameId);

    private void OnGameAcceptMsg(ChatGameAcceptMsg msg) => CloseFor(msg.gameId);

    private void OnGameWelcomeMsg(ChatGameWelcomeMsg msg) { }

    private void CloseFor(string? id)
    {
        if (HasGame && id == gameId) Close();
    }
}
