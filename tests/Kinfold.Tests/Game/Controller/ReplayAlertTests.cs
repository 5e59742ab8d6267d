/*
 * Tests how the board reacts when the other player deletes, leaves or rejoins the game, and what
 * the local player's answer to the alert does. Each test builds a board with Board, feeds it a
 * message either directly through OnGameDelete and OnGameLeave or through the SocialController
 * events, and steps the host before looking at the result. Results are read from three places: the
 * alert boxes among the active scene's root objects, the scene names collected in loaded, and the
 * messages in Posted. The game on an online board is "g-1"; any other id stands for a different
 * game.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The other player leaving, deleting or coming back into the game on the board.</summary>
public class ReplayAlertTests : ControllerTest
{
    private readonly List<string> loaded = new();

    public ReplayAlertTests()
    {
        // The menu is registered with an empty builder, so going there can be observed through
        // SceneLoaded without building a real menu.
        GuiManager.StartUp();
        SceneManager.Register("MainMenu", _ => { });
        SceneManager.SceneLoaded += OnLoaded;
    }

    /// <summary>
    /// SceneLoaded is static and outlives the test. Without unsubscribing, this instance would stay
    /// referenced and keep recording the scene loads of later tests.
    /// </summary>
    public override void Dispose()
    {
        SceneManager.SceneLoaded -= OnLoaded;
        base.Dispose();
    }

    private void OnLoaded(Kinfold.Engine.Scene scene, LoadSceneMode mode) => loaded.Add(scene.Name);

    private static GameObject[] Boxes(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name == name && g.IsAlive).ToArray();

    /// <summary>
    /// Joins the text of all open alerts, one-button boxes first. An empty string therefore means
    /// no alert is open, and equality with a single message also proves that no second box is
    /// showing.
    /// </summary>
    private static string Alerts => string.Join(",", new[] { "AlertWithOneButton", "AlertWithTwoButton" }.SelectMany(Boxes)
        .Select(b => UTILES.findChildByName<Text>(b, "msg")!.Value));

    private void Press(GameObject box, string button)
    {
        UTILES.findChildByName<Button>(box, button)!.OnClick.Invoke();
        Host.Step();
    }

    private GameController Board(bool online)
    {
        if (online) Online(0);
        var gc = Scene();
        Host.Step();
        return gc;
    }

    /// <summary>
    /// Each silent row changes one condition of a row that shows an alert: another game's id, no
    /// id, a board that is not online, or the player as sender.
    /// </summary>
    [Theory]
    [InlineData("delete", true, "g-1", "other", "Game has been deleted by your friend")]
    [InlineData("delete", true, "g-2", "other", "")]
    [InlineData("delete", true, null, "other", "")]
    [InlineData("delete", false, "g-1", "other", "")]
    [InlineData("leave", true, "g-1", "other", "Your friend has left the game")]
    [InlineData("leave", true, "g-1", "me", "")]
    [InlineData("leave", true, "g-2", "other", "")]
    [InlineData("leave", false, "g-1", "other", "")]
    public void An_alert_shows_only_for_the_game_on_the_board_online_and_not_for_the_player_own_leave(
        string kind, bool online, string? gameId, string src, string shown)
    {
        var gc = Board(online);
        // Attribute arguments must be constants, so "me" is swapped for the profile's id at run
        // time.
        var from = src == "me" ? Profile.Id : src;
        if (kind == "delete") gc.OnGameDelete(new ChatGameDeleteMsg { gameId = gameId, src = from });
        else gc.OnGameLeave(new ChatGameLeaveMsg { gameId = gameId, src = from });
        Host.Step();
        Assert.Equal(shown, Alerts);
        // Only the leave alert is kept in gameLeaveMsgObj. A delete for g-1 shows its text and
        // still leaves the field null.
        Assert.Equal(kind == "leave" && shown != "", gc.gameLeaveMsgObj != null);
    }

    [Theory]
    [InlineData(false, "Your friend has left the game", 1)]
    [InlineData(true, "", 0)]
    public void A_finished_game_has_no_leaving_neither_told_nor_sent(bool over, string shown, int leavesSent)
    {
        var gc = Board(online: true);
        // A non-zero lastWinner marks the game as finished, and it has to be set before the leave
        // message arrives.
        if (over) gc.lastWinner = 1;
        gc.OnGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        Host.Step();
        Assert.Equal(shown, Alerts);

        // The player goes to the menu from the board: the other player hears of it only mid-game.
        new GameObject("menu").AddComponent<UIIngameMenu>().GoToMainMenu();
        Host.Step();
        Assert.Equal(["MainMenu"], loaded);
        Assert.Equal(leavesSent, Posted.Count(p => p.StartsWith("ChatGameLeaveMsg:") && p.Contains("\"gameId\":\"g-1\"")));
    }

    [Fact]
    public void The_delete_alert_takes_the_player_back_to_the_menu()
    {
        var gc = Board(online: true);
        SocialController.RaiseGameDelete(new ChatGameDeleteMsg { gameId = "g-1", src = "other" });
        Host.Step();
        Assert.Equal("OK", UTILES.findChildByName<Button>(Boxes("AlertWithOneButton")[0], "Accept")!.GetComponentInChildren<Text>()!.Value);
        Press(Boxes("AlertWithOneButton")[0], "Accept");
        Assert.Equal(["MainMenu"], loaded);
        // Leaving a deleted game for the menu sends no leave message, unlike going there in the
        // middle of a game.
        Assert.Empty(Posted);
        _ = gc;
    }

    /// <summary>
    /// Reject is the button labelled Leave: it loads the menu and posts one leave message. Accept
    /// is labelled Play and does neither.
    /// </summary>
    [Theory]
    [InlineData("Reject", true)]
    [InlineData("Accept", false)]
    public void Leave_leaves_the_game_on_the_board_and_goes_to_the_menu_and_play_only_closes_the_alert(string button, bool leaves)
    {
        var gc = Board(online: true);
        SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        Host.Step();
        var box = Boxes("AlertWithTwoButton").Single();
        var labels = new[] { "Accept", "Reject" }.Select(b => UTILES.findChildByName<Button>(box, b)!.GetComponentInChildren<Text>()!.Value);
        // Leave in the box's warning place, Play in its main one.
        Assert.Equal(["Play", "Leave"], labels);
        Press(box, button);
        Assert.Equal("", Alerts);
        Assert.Equal(leaves ? ["MainMenu"] : [], loaded);
        var left = Posted.Where(p => p.StartsWith("ChatGameLeaveMsg:")).ToArray();
        Assert.Equal(leaves ? 1 : 0, left.Length);
        if (leaves) Assert.Contains("\"gameId\":\"g-1\"", left[0]);
        _ = gc;
    }

    [Fact]
    public void A_join_of_the_game_on_the_board_closes_the_leave_alert_and_a_join_of_another_game_does_not()
    {
        var gc = Board(online: true);
        SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        Host.Step();
        SocialController.RaiseGameJoin(new ChatGameJoinMsg { gameId = "g-2", src = "someone" });
        Host.Step();
        Assert.Equal("Your friend has left the game", Alerts);

        SocialController.RaiseGameJoin(new ChatGameJoinMsg { gameId = "g-1", src = "other" });
        Host.Step();
        Assert.Equal("", Alerts);
        // The reference must be cleared along with the box; a closed alert posts nothing and loads
        // no scene.
        Assert.Null(gc.gameLeaveMsgObj);
        Assert.Empty(loaded);
        Assert.Empty(Posted);
    }

    [Fact]
    public void A_second_leave_replaces_the_open_alert_and_a_destroyed_scene_hears_nothing()
    {
        var gc = Board(online: true);
        SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        // Both messages arrive within one frame, so the replacement has to work before the host
        // steps.
        SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        Host.Step();
        Assert.Single(Boxes("AlertWithTwoButton"));

        // The box is a root object of its own, so destroying the board would not remove it, and
        // its text would still be found by the last assertion.
        GameObject.Destroy(gc.gameLeaveMsgObj!);
        GameObject.Destroy(gc.GameObject);
        Host.Step();
        SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
        SocialController.RaiseGameDelete(new ChatGameDeleteMsg { gameId = "g-1", src = "other" });
        Host.Step();
        Assert.Equal("", Alerts);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "Your friend has left the game.", "Leave", "Play")]
    [InlineData(LanguageCode.AR, "غادر صديقك اللعبة.", "مغادرة", "العب")]
    [InlineData(LanguageCode.UR, "آپ کا دوست کھیل چھوڑ گیا ہے۔", "چھوڑ دیں", "کھیلیں")]
    [InlineData(LanguageCode.HI, "आपका दोस्त खेल छोड़कर चला गया है।", "छोड़ें", "खेलें")]
    [InlineData(LanguageCode.FIL, "Umalis na sa laro ang kaibigan mo.", "Umalis", "Maglaro")]
    public void The_alerts_speak_the_player_language_from_the_shipped_table(LanguageCode language, string left, string leave, string play)
    {
        // Drops the current instance so that the lookups below do not run on one left by earlier
        // code.
        Localization.SetInstance(null);
        Localization.CurrentLanguage = language;
        try
        {
            // With addIfNotExists off, the lookup does not add a missing key, so the check cannot
            // create the entry it looks for.
            foreach (var key in new[] { GameController.DeletedAlert, "OK", GameController.LeftAlert, "Leave", "Play" })
                Assert.NotEqual("", Localization.GetString(key, "test", language, addIfNotExists: false));
            Assert.Equal([left, leave, play], new[] { GameController.LeftAlert, "Leave", "Play" }.Select(k => Localization.GetString(k, "test", language, addIfNotExists: false)));
            var gc = Board(online: true);
            gc.OnGameLeave(new ChatGameLeaveMsg { gameId = "g-1", src = "other" });
            Host.Step();
            var shown = UTILES.findChildByName<Text>(Boxes("AlertWithTwoButton").Single(), "msg")!.Value;
            // The English row ends in a full stop that the alert text in the other tests lacks, so
            // even English shows that the table's wording reached the box.
            Assert.Equal(left, shown);
        }
        finally { Localization.CurrentLanguage = LanguageCode.EN; }
    }
}
