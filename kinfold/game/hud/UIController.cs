using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The game scene's two player cards: the profile's name and avatar, and the second player's
/// from that player's avatar panel. There is one only while the game scene is loaded.
/// </summary>
public class UIController : GameBehaviour
{
    public static UIController? Instance { get; private set; }

    /// <summary>The first player's card: the profile.</summary>
    public Text? playerOneName;
    public Image? playerOneAvatar;
    /// <summary>The second player's card, filled from <see cref="playerTwo"/>.</summary>
    public Text? playerTwoName;
    public Image? playerTwoAvatar;
    public PlayerInfo? playerTwo;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        GenericCallBack.OnPlayerNameChanged += UpdateProfiles;
        GenericCallBack.OnPlayerAvatarChanged += UpdateProfiles;
        UpdateProfiles();
    }

    protected override void OnDisable()
    {
        GenericCallBack.OnPlayerNameChanged -= UpdateProfiles;
        GenericCallBack.OnPlayerAvatarChanged -= UpdateProfiles;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Shows both players' names and avatars as they stand now.</summary>
    public void UpdateProfiles()
    {
        if (playerOneName != null) PlayerInfo.ShowPlain(playerOneName, Profile.PlayerName);
        if (playerOneAvatar != null) playerOneAvatar.Sprite = Profile.PlayerAvatarSprite;
        if (playerTwo == null) return;
        var name = playerTwo.playerName;
        if (name.Length == 0 && playerTwo.nameField?.Placeholder is Text hint) name = hint.Value;
        if (playerTwoName != null) PlayerInfo.ShowPlain(playerTwoName, name);
        if (playerTwoAvatar != null) playerTwoAvatar.Sprite = Profile.LoadAvatarSprite(playerTwo.SelectedCharacter);
    }
}
