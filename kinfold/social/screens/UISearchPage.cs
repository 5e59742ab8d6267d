using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The player search: sends the typed query to the game server's player search and shows the
/// players found in the fixed result rows under <see cref="content"/>. Editable until a search is
/// sent, searching until the reply (or its failure) comes back, then editable again.
/// </summary>
public class UISearchPage : GameBehaviour
{
    public const string NoConnectionText = "Please check your internet connection and try again";
    public const string OkText = "OK";
    /// <summary>The height of one result row in layout units.</summary>
    public const float RowHeight = 87;

    public RectTransform? content;
    public InputField? searchInput;
    public GameObject? loadingBar;
    /// <summary>Says that a search found nobody; hidden until a reply with no players.</summary>
    public GameObject? noResults;
    public Button? searchBtn;
    public Button? resetBtn;
    /// <summary>The players shown; empty until the first reply, kept across disabling.</summary>
    public List<ChatUserInfo> users = new();

    protected override void OnEnable()
    {
        SocialController.OnPlayerSearch += OnPlayerSearch;
        if (searchInput != null) searchInput.Value = "";
        Reset();
    }

    protected override void OnDisable() => SocialController.OnPlayerSearch -= OnPlayerSearch;

    // Editable: query and search usable, nothing loading, no results shown.
    private void Reset()
    {
        if (searchInput != null) searchInput.Interactable = true;
        if (loadingBar != null) loadingBar.SetActive(false);
        noResults?.SetActive(false);
        if (resetBtn != null) resetBtn.Interactable = false;
        if (searchBtn != null) searchBtn.Interactable = true;
        if (content != null)
        {
            content.GameObject.SetActive(false);
            SetHeight(content, 0);
        }
    }

    private static void SetHeight(RectTransform rt, float height) => rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);

    /// <summary>The query as it is sent: no blanks around it, and each line feed a space.</summary>
    public static string Normalise(string? query) => (query ?? "").Trim().Replace('\n', ' ');

    /// <summary>The search button: sends the query, or resets the page for an empty one.</summary>
    public void DoSearch()
    {
        var text = Normalise(searchInput?.Value);
        if (text.Length == 0)
        {
            Reset();
            return;
        }
        if (!ConfigFile.CheckInternetConnection())
        {
            GuiManager.ShowAlert(NoConnectionText, OkText);
            return;
        }
        var chat = SocialController.Instance;
        if (chat == null)
        {
            // Nothing would ever answer: stay editable rather than wait for good.
            Log.Error("Player search without a chat client", this);
            return;
        }
        Log.Info("--- Search " + text);
        if (loadingBar != null) loadingBar.SetActive(true);
        noResults?.SetActive(false);
        if (resetBtn != null) resetBtn.Interactable = true;
        if (searchInput != null) searchInput.Interactable = false;
        if (searchBtn != null) searchBtn.Interactable = false;
        chat.SearchUser(text);
    }

    /// <summary>The reply: editable again, and the players found (without the player) in the rows; no list is a failed search.</summary>
    public void OnPlayerSearch(List<ChatUserInfo>? found)
    {
        Reset();
        if (resetBtn != null) resetBtn.Interactable = true;
        if (found == null)
        {
            GuiManager.ShowAlert(NoConnectionText, OkText);
            return;
        }
        var me = Profile.Id;
        found.RemoveAll(u => u == null || u.guid == me);
        users = found;
        Reload();
        noResults?.SetActive(users.Count == 0);
    }

    /// <summary>Fills the result rows from <see cref="users"/>: one row a player, the rest hidden, <see cref="content"/> as tall as the rows shown.</summary>
    public void Reload()
    {
        if (content == null) return;
        content.GameObject.SetActive(users.Count > 0);
        var rows = content.GetComponentsInChildren<UISearchFriendItem>(true);
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < users.Count;
            rows[i].GameObject.SetActive(shown);
            if (shown) rows[i].Setup(users[i]);
        }
        SetHeight(content, RowHeight * Math.Min(rows.Length, users.Count));
    }

    /// <summary>The query's change notification: clearing is possible while there is something to clear.</summary>
    public void OnSearchInputChanged(string text)
    {
        if (resetBtn != null) resetBtn.Interactable = !string.IsNullOrWhiteSpace(text);
    }

    /// <summary>The reset button: clears the query.</summary>
    public void OnReset()
    {
        if (searchInput != null) searchInput.Value = "";
    }
}

/// <summary>One player found: name, avatar, a button sending a friend request and one opening the player's card.</summary>
public class UISearchFriendItem : GameBehaviour
{
    public const string AddQuestion = UIUserInfo.AddQuestion;

    public Text? name;
    public Image? avatar;
    public Button? addButton;
    public Button? viewButton;
    /// <summary>Says, in the add button's place, why there is none: already friends, blocked, or the request went out.</summary>
    public Text? state;
    public ChatUserInfo? user;

    public const string FriendKey = "Already friends";
    public const string SentNoteKey = "Friend request sent";
    public const string BlockedKey = "Blocked";

    public void Setup(ChatUserInfo? found)
    {
        user = found;
        if (found == null) return;
        ChatText.SetPlain(name, ChatText.Name(found.name));
        if (avatar != null) avatar.Sprite = found.avatarTexture;
        ShowAdd(UIUserInfo.AddStateOf(found.guid));
    }

    // The button only while a request can go; else a word in its place, not a dimmed button.
    private void ShowAdd(UIUserInfo.AddState add)
    {
        bool addable = add == UIUserInfo.AddState.Addable;
        if (addButton != null)
        {
            addButton.GameObject.SetActive(addable);
            addButton.Interactable = addable;
        }
        if (state == null) return;
        state.GameObject.SetActive(add is UIUserInfo.AddState.Friend or UIUserInfo.AddState.Pending or UIUserInfo.AddState.Blocked);
        UIUtil.SetText(state, add switch
        {
            UIUserInfo.AddState.Friend => FriendKey,
            UIUserInfo.AddState.Blocked => BlockedKey,
            _ => UIUserInfo.SentKey,
        });
    }

    /// <summary>Asks, then sends a friend request; the button stays off until the row is filled again.</summary>
    public void OnAdd()
    {
        var shown = user;
        if (shown?.guid == null) return;
        GuiManager.ShowAlert(AddQuestion, "Yes", () =>
        {
            SocialController.Instance?.SendFriendRequest(shown.guid, "");
            if (!ReferenceEquals(user, shown)) return;
            ShowAdd(UIUserInfo.AddState.Pending);
            SocialPage.Note(this, SentNoteKey);
        }, "No", null);
    }

    public void OnViewProfile()
    {
        if (user?.guid == null) return;
        Log.Info("View Profile : " + user.guid);
        // The card is anywhere under the row's top-most ancestor, hidden ones included.
        Transform.Root.GameObject.GetComponentInChildren<UIUserInfo>(true)?.LoadProfile(user.guid);
    }
}
