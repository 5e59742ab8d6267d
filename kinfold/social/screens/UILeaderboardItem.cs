using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>A leaderboard row: rank, avatar, name, progress, stars, gems and score.</summary>
public class UILeaderboardItem : GameBehaviour
{
    public const string NoValue = "--";

    public Text? rank;
    public Image? avatar;
    public Text? playerName;
    public Slider? progress;
    public Text? stars;
    public Text? gems;
    public Text? score;
    /// <summary>The row's plate: warmer on the player's own row.</summary>
    public Image? plate;

    // A cool tint: the gold star and gem keep their contrast on the player's own row.
    public static readonly Color OwnRow = new(0.78f, 0.88f, 1f);

    /// <summary>The row shows the player who is signed in.</summary>
    public bool IsOwn { get; private set; }

    public void Setup(int rank, PlayerScore record)
    {
        if (this.rank != null) this.rank.Value = RankText(rank);
        // A name is the player's own words: plain characters, cut when long.
        ChatText.SetPlain(playerName, ChatText.Name(record.name));
        if (progress != null) progress.Value = (float)record.progress;
        if (stars != null) stars.Value = record.stars.ToString(CultureInfo.InvariantCulture);
        if (gems != null) gems.Value = record.gems.ToString(CultureInfo.InvariantCulture);
        if (score != null) score.Value = ScoreText(record.score);
        if (avatar != null) avatar.Sprite = record.avatarTexture;
        IsOwn = !string.IsNullOrEmpty(record.guid) && record.guid == Profile.Id;
        if (plate != null) plate.Color = IsOwn ? OwnRow : Color.White;
    }

    public static string RankText(int rank) => rank <= 0 ? NoValue : rank.ToString(CultureInfo.InvariantCulture);

    public static string ScoreText(long score) => score <= 0 ? NoValue : score.ToString(CultureInfo.InvariantCulture);
}
