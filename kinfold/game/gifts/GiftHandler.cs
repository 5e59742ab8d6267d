using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The gift and reward panels of the HUD: the open panel (a closed gift or a reward and its open
/// button), the selector of the giving device and the claim panel that shows what was given.
/// </summary>
public class GiftHandler : GameBehaviour
{
    public const string ClaimTrigger = "claim";
    public const float ClaimShowSeconds = 6f;

    public GameObject? Open;
    public Image? iconOpen;
    public Button? openGiftButton;
    public GiftSelector? Selector;
    public Image? iconSelector;
    public GameObject? Claim;
    public Image? iconClaim;
    public Button? claimGiftButton;
    public Text? claimGiftText;
    public Text? claimTitleText;
    public GameObject? claimLoading;
    public Sprite? giftSprite;
    public Sprite? giftOpenSprite;
    public Sprite? rewardSprite;

    private readonly List<TaskHandle> pendingHides = new();

    private static GameController? Controller => GameController.Instance;

    /// <summary>A landing on a gift or reward tile: the receiver on turn waits in the claim panel, everyone else opens.</summary>
    public void Show(AppManager.GameMode mode, bool isReward)
    {
        Open?.SetActive(false);
        Selector?.GameObject.SetActive(false);
        Claim?.SetActive(false);
        claimGiftButton?.GameObject.SetActive(false);
        claimLoading?.SetActive(true);
        if (mode == AppManager.GameMode.Multiplayer && Controller is { IsMyTurn: true }) SetupClaim(isReward);
        else SetupOpen(isReward);
    }

    private void SetupOpen(bool isReward)
    {
        if (iconOpen != null) iconOpen.Sprite = isReward ? rewardSprite : giftSprite;
        Open?.SetActive(true);
        Selector?.GameObject.SetActive(false);
        Claim?.SetActive(false);
        if (openGiftButton == null) return;
        openGiftButton.OnClick.RemoveAllListeners();
        string func = isReward ? nameof(GameController.RewardMe) : nameof(GameController.GiftMe);
        openGiftButton.OnClick.AddListener(() => OnOpenClick(func));
    }

    private void OnOpenClick(string func)
    {
        var controller = Controller;
        if (controller != null)
        {
            var task = func switch
            {
                nameof(GameController.GiftMe) => controller.GiftMe(),
                nameof(GameController.RewardMe) => controller.RewardMe(),
                _ => null,
            };
            if (task == null) Log.Error("OnOpenClick: no operation " + func);
            else controller.StartTask(task);
        }
        Open?.SetActive(false);
    }

    /// <summary>The claim panel, titled and iconed for a gift or a reward.</summary>
    public void SetupClaim(bool isReward)
    {
        Open?.SetActive(false);
        Selector?.GameObject.SetActive(false);
        if (iconClaim != null) iconClaim.Sprite = isReward ? rewardSprite : giftOpenSprite;
        if (claimTitleText != null)
        {
            var title = isReward ? "Reward" : "Gift";
            if (claimTitleText.GetComponent<UITextLocalizer>() is { } localizer) localizer.key = title;
            else claimTitleText.Value = title;
        }
        Claim?.SetActive(true);
    }

    public void SetupSelector(bool isReward)
    {
        Open?.SetActive(false);
        Claim?.SetActive(false);
        if (iconSelector != null) iconSelector.Sprite = isReward ? rewardSprite : giftOpenSprite;
        Selector?.GameObject.SetActive(true);
    }

    /// <summary>Shows the given text (already translated) in the claim panel, which hides itself after 6 seconds.</summary>
    public void ShowClaimGift(string gift)
    {
        if (Claim != null && Claim.GetComponent<UITriggerAnimator>() is { } animator) animator.SetTrigger(ClaimTrigger);
        claimLoading?.SetActive(false);
        if (claimGiftText != null)
        {
            // Shown before written: a label that wakes up takes the text it holds as its key.
            claimGiftText.Transform.Parent?.GameObject.SetActive(true);
            // A gift's words may come from the other device: tags in them are shown, never obeyed.
            claimGiftText.SupportRichText = false;
            PlayerInfo.ShowPlain(claimGiftText, gift ?? "");
        }
        claimGiftButton?.GameObject.SetActive(true);
        pendingHides.Add(Invoke(HideClaimGift, ClaimShowSeconds));
    }

    /// <summary>The claim button or the timer: the panel closes and the controller hears the claim.</summary>
    public void HideClaimGift()
    {
        foreach (var pending in pendingHides) StopTask(pending);
        pendingHides.Clear();
        if (claimGiftText != null)
        {
            PlayerInfo.ShowPlain(claimGiftText, "");
            claimGiftText.Transform.Parent?.GameObject.SetActive(false);
        }
        Claim?.SetActive(false);
        Controller?.Claim();
    }

    /// <summary>Pending timed hides, for the panel's own checks.</summary>
    internal int PendingHides => pendingHides.Count;
}

/// <summary>
/// The giving device's choice: two offered texts and 5 gems. Without an entry the gems are chosen.
/// </summary>
public class GiftSelector : GameBehaviour
{
    public const int GemGift = 5;
    public const string NotEnoughGemsKey = "Not enough gems";

    public Button? giftItem1;
    public Button? giftItem2;
    public Text? giftGemLabel;
    public Text? giftItem1Label;
    public Text? giftItem2Label;
    public Action<InGameMsgs.Reward?>? CallBack;
    public int otherPlayerGems = -1;

    /// <summary>Test switch: button 1 prefers the first go-to gift.</summary>
    public bool gotoGiftTest { get; set; }
    /// <summary>Test switch: button 1 prefers the first "Tell me what you want" reward.</summary>
    public bool tellmeRewardTest { get; set; }

    /// <summary>Shows two entries of <paramref name="gifts"/>, which it consumes (callers pass a copy).</summary>
    public void Select(List<InGameMsgs.Reward> gifts, Action<InGameMsgs.Reward?>? callBack, int _otherPlayerGems, int gotoLocation)
    {
        CallBack = callBack;
        otherPlayerGems = _otherPlayerGems;
        if (giftGemLabel != null) PlayerInfo.ShowPlain(giftGemLabel, GemGift.ToString(System.Globalization.CultureInfo.InvariantCulture));

        InGameMsgs.Reward? first = null;
        if (gifts.Count > 0)
        {
            first = gifts[^1];
            if (gotoGiftTest && gifts.FirstOrDefault(g => g.gotoCommand) is { } goTo) first = goTo;
            if (tellmeRewardTest && gifts.FirstOrDefault(g => g.tellMeReward) is { } tellMe) first = tellMe;
            gifts.Remove(first);
        }
        InGameMsgs.Reward? second = null;
        if (gifts.Count > 0)
        {
            second = gifts[^1];
            gifts.RemoveAt(gifts.Count - 1);
        }
        Offer(giftItem1, giftItem1Label, first, gotoLocation);
        Offer(giftItem2, giftItem2Label, second, gotoLocation);
    }

    private void Offer(Button? button, Text? label, InGameMsgs.Reward? entry, int gotoLocation)
    {
        if (button == null) return;
        button.GameObject.SetActive(entry != null);
        if (entry == null) return;
        if (label != null)
        {
            var localizer = label.GetComponent<UITextLocalizer>();
            if (entry.gotoCommand)
            {
                // The square is already in the sentence: shown as it stands.
                var message = GameController.Instance?.GetGoToMessage(gotoLocation) ?? "";
                if (localizer != null)
                {
                    localizer.Enabled = false;
                    localizer.SetPlainText(message);
                }
                label.Value = message;
            }
            else if (localizer != null)
            {
                localizer.Enabled = true;
                localizer.key = entry.message;
            }
            else label.Value = Localization.GetString(entry.message, "InGameMsgs");
        }
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnSelectGift(entry));
    }

    public void OnSelectGift(InGameMsgs.Reward giftItem)
    {
        Log.Info("OnSelectGift " + giftItem.message);
        CallBack?.Invoke(giftItem);
        GameObject.SetActive(false);
    }

    /// <summary>The gems: paid by the local player, or by the other player when their count is given.</summary>
    public void OnSelectGem()
    {
        if (otherPlayerGems == -1)
        {
            if (Profile.Gems < GemGift)
            {
                GuiManager.ShowAlert(NotEnoughGemsKey, "OK");
                return;
            }
            Profile.Gems -= GemGift;
        }
        else if (otherPlayerGems < GemGift)
        {
            GuiManager.ShowAlert(NotEnoughGemsKey, "OK");
            return;
        }
        CallBack?.Invoke(null);
        GameObject.SetActive(false);
    }
}

/// <summary>Plays the clip named by a trigger on the object's animation, when it has that clip.</summary>
public class UITriggerAnimator : GameBehaviour
{
    public Animation? animation;

    /// <summary>The last trigger fired, for checks.</summary>
    public string lastTrigger = "";

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        var anim = animation ?? GetComponent<Animation>();
        if (anim != null && anim[name] != null) anim.Play(name);
    }
}
