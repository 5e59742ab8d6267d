using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The daily-reward page: one slot per day of the streak, the current one lit, the days before it
/// ticked, and the claim button while today's reward is unclaimed. It keeps no state of its own:
/// what it shows is read from the profile when it starts and after a claim. Opened and closed
/// through the page stack; hiding it destroys it.
/// </summary>
public class DailyRewards : GameBehaviour
{
    /// <summary>Said where the claim button was, once today's reward is claimed.</summary>
    public const string ComeBackKey = "Come back tomorrow for your next reward!";

    /// <summary>One day slot of the screen (copied with the screen, its references into the copy).</summary>
    [Serializable]
    public class DayGui
    {
        /// <summary>The dimming overlay over every slot but the current one.</summary>
        public GameObject? dark;
        /// <summary>The claimed mark.</summary>
        public GameObject? tick;
        /// <summary>The reward text.</summary>
        public Text? price;
        /// <summary>The lit card of the current slot; may be absent.</summary>
        public GameObject? glow;
    }

    public List<DayGui?> Dayes = new();
    public GameObject? ClaimButton;
    /// <summary>The line shown in place of the claim button; may be absent.</summary>
    public GameObject? ComeBack;

    protected override void Start()
    {
        SetDay(Profile.ConsecutiveDayes);
        ShowClaim(!Profile.IsDailyRewardClaimed);
    }

    /// <summary>
    /// Lays the slots out for day <paramref name="dayIndex"/> (clamped to the slots): that slot lit
    /// and ticked once today is claimed, every other slot dimmed and ticked when it lies before.
    /// A missing slot or overlay is logged and skipped.
    /// </summary>
    public void SetDay(int dayIndex)
    {
        dayIndex = Math.Clamp(dayIndex, 0, Math.Max(0, Dayes.Count - 1));
        bool claimedToday = Profile.IsDailyRewardClaimed;
        for (int i = 0; i < Dayes.Count; i++)
        {
            var day = Dayes[i];
            if (day == null)
            {
                Log.Error("day is null at object " + Name, GameObject);
                continue;
            }
            if (day.dark == null)
            {
                Log.Error("dark is null at object " + Name, GameObject);
                continue;
            }
            bool current = i == dayIndex;
            day.dark.SetActive(!current);
            if (day.tick != null) day.tick.SetActive(current ? claimedToday : i < dayIndex);
            if (day.glow != null) day.glow.SetActive(current);
        }
    }

    /// <summary>The claim button: journals today's claim, hides the button, uploads, ticks the day.</summary>
    public void OnClaimClicked()
    {
        Profile.ClaimDailyReward();
        ShowClaim(false);
        Profile.Upload();
        SetDay(Profile.ConsecutiveDayes);
    }

    private void ShowClaim(bool show)
    {
        if (ClaimButton != null) ClaimButton.SetActive(show);
        if (ComeBack != null) ComeBack.SetActive(!show);
    }

    /// <summary>The close button: pops this page, or closes the screen when it is not the stack's top.</summary>
    public void OnCloseClicked()
    {
        var pages = GuiManager.Pages;
        if (GuiManager.Instance != null && pages.Count > 0 && ReferenceEquals(pages[^1], GameObject))
            GuiManager.Instance.Pop();
        else
            HideUI();
    }

    public void setDay1() => SetDay(0);
    public void setDay2() => SetDay(1);
    public void setDay3() => SetDay(2);
    public void setDay4() => SetDay(3);
    public void setDay5() => SetDay(4);
    public void setDay6() => SetDay(5);
    public void setDay7() => SetDay(6);
    public void setDay8() => SetDay(7);
    public void setDay9() => SetDay(8);

    /// <summary>Page message: pushed. Nothing to do; the screen lays itself out when it starts.</summary>
    public void ShowUI() { }

    /// <summary>Page message: popped. The screen goes at once.</summary>
    public void HideUI() => DestroyImmediate(GameObject);
}
