using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The card of another player's public profile: name, avatar, online state or last time online,
/// gems, stars, progress, games played and won, with a friend-request button and a report field.
/// The social screens open it with a player id; it fetches that player's record and fills itself.
/// </summary>
public class UIUserInfo : GameBehaviour
{
    public const string AddQuestion = "Are you sure you want to Add?";
    public const string AddKey = "Add friend";
    public const string SentKey = "Request sent";

    /// <summary>Whether a friend request can go to a player.</summary>
    public enum AddState { Addable, Friend, Pending, Unknown, Blocked }

    /// <summary>
    /// Friends and players with a request pending either way cannot be asked again, nor a player
    /// this one blocked: the block list is where that is undone.
    /// </summary>
    public static AddState AddStateOf(string? guid)
    {
        var chat = SocialController.Instance;
        if (chat == null || string.IsNullOrEmpty(guid)) return AddState.Unknown;
        if (chat.ChatBlockList.Any(b => b != null && b.dst == guid)) return AddState.Blocked;
        if (chat.IsFriend(guid)) return AddState.Friend;
        return chat.IsRequestPending(guid) ? AddState.Pending : AddState.Addable;
    }

    public Text? PlayerName;
    public Image? PlayerImage;
    public Button? addButton;
    public SpriteToggle? statusON_Off;
    public Text? lastOnline;
    public Text? gems;
    public Text? stars;
    public Slider? progress;
    public Text? gamePlayed;
    public Text? gameWon;
    public Button? reportBtn;
    public Button? reportSubmitBtn;
    public InputField? reportText;

    /// <summary>The last record received; none before a reply or after a failed fetch.</summary>
    public ChatUserInfo? profileInfo;

    private TaskHandle? fetch;

    protected override void OnEnable()
    {
        ChatText.SetPlain(PlayerName, "");
        ChatText.SetPlain(lastOnline, "");
        ShowAdd(AddState.Unknown);
        if (reportBtn != null) reportBtn.Interactable = true;
        if (reportSubmitBtn != null) reportSubmitBtn.Interactable = false;
        if (reportText != null) reportText.Value = "";
    }

    /// <summary>Shows the card for <paramref name="userId"/> and fetches its record; the player's own id does nothing.</summary>
    public void LoadProfile(string userId)
    {
        if (string.Equals(userId, Profile.Id, StringComparison.Ordinal)) return;
        if (!Profile.IsSafePlayerId(userId, out var why))
        {
            Log.Error("Player card not shown: the id is unusable (" + why + ")");
            return;
        }
        GameObject.SetActive(true);
        // Only the reply to the latest call may fill the card: a slower earlier one would show another player.
        StopTask(fetch);
        fetch = StartTask(Fetch(userId));
    }

    private IEnumerator Fetch(string userId)
    {
        GuiManager.ShowPleaseWait();
        try
        {
            using var request = Profile.GetPlayerInfoRequest(userId);
            yield return request.Send();
            if (RequestManager.Succeeded(request, out var error))
            {
                Log.Info("profile_info for " + userId + ": " + RequestManager.ReplyForLog(request));
                if (RequestManager.TryReadReply<ChatUserInfo>(request, out var info, out var why))
                {
                    profileInfo = info;
                    Fill();
                }
                else Log.Error("getProfile info error for user " + userId + " : " + why);
            }
            else Log.Error("getProfile info error for user " + userId + " : " + error);
        }
        finally
        {
            fetch = null;
            GuiManager.DestroyLastProgress();
        }
    }

    /// <summary>Fills the card from <see cref="profileInfo"/>.</summary>
    public void Fill()
    {
        var info = profileInfo;
        if (info == null) return;
        ChatText.SetPlain(lastOnline, CultureUtil.LastOnline(info.status, info.lastOnline));
        if (statusON_Off != null) statusON_Off.isOn = SocialController.ShownOnline(info.status);
        // Plain text: a friend named "Mother" or "Settings" keeps that name in every language.
        ChatText.SetPlain(PlayerName, ChatText.Name(info.name));
        if (PlayerImage != null) PlayerImage.Sprite = info.avatarTexture;
        if (progress != null) progress.Value = (float)info.progress;
        SetNumber(gems, info.gems);
        SetNumber(stars, info.stars);
        SetNumber(gamePlayed, info.gamePlayed);
        SetNumber(gameWon, info.gameWon);
        ShowAdd(AddStateOf(info.guid));
        // A text typed before the record came may be sent now.
        if (reportText != null) OnReportTextChanged(reportText.Value);
    }

    private static void SetNumber(Text? label, int value)
    {
        if (label != null) UIUtil.SetText(label, value.ToString(CultureInfo.InvariantCulture));
    }

    // The button stays on its row whatever the state, so the card keeps its two buttons side by
    // side: it says why it cannot be pressed for a friend, a blocked player or a request already out.
    private void ShowAdd(AddState state)
    {
        if (addButton == null) return;
        addButton.Interactable = state == AddState.Addable;
        UIUtil.SetText(addButton.GetComponentInChildren<Text>(true), state switch
        {
            AddState.Pending => SentKey,
            AddState.Friend => UISearchFriendItem.FriendKey,
            AddState.Blocked => UISearchFriendItem.BlockedKey,
            _ => AddKey,
        });
    }

    public void OnAdd()
    {
        if (profileInfo?.guid is not { Length: > 0 } guid)
        {
            Log.Warning("UIUserInfo: no player record yet; nothing to add");
            return;
        }
        GuiManager.ShowAlert(AddQuestion, "Yes", () =>
        {
            SocialController.Instance?.SendFriendRequest(guid, "");
            ShowAdd(AddState.Pending);
        }, "No", null);
    }

    public void OnReportPlayer()
    {
        if (profileInfo?.guid is not { Length: > 0 } guid)
        {
            Log.Warning("UIUserInfo: no player record yet; nothing to report");
            return;
        }
        SocialController.Instance?.ReportUser(guid, reportText == null ? "" : reportText.Value ?? "");
    }

    public void OnReportTextChanged(string text)
    {
        // Without a record there is nobody to report.
        if (reportSubmitBtn != null) reportSubmitBtn.Interactable = profileInfo != null && !string.IsNullOrWhiteSpace(text);
    }

    public void OnClose() => GameObject.SetActive(false);
}
