using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt.Localize;
using Xunit.Abstractions;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The online game as two players see it: two app windows, each a process of its own on an X
/// server of its own with folders of its own, signed in as two friends on the server, play a
/// whole seeded game through the server's chat relay, pressed and typed as the players would.
/// The relay drops the owner's socket mid-game and later the invitee's while the invitee is on turn.
/// </summary>
[Collection(SeededProfiles.Name)]
public class TwoWindowGameTests(ITestOutputHelper output)
{
    private const string Owner = "kin-nora", Invitee = "kin-sami";
    private const string OwnerName = "Grandma Nora", InviteeName = "Sami";
    // The clock at three times its pace: a throw, a walk and a tile's pause take a third of their time.
    private const string TimeScale = "3";
    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(20);
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(90);
    // The chat reconnects at its next 10-second check, a third of that on the raised clock; then it joins.
    private static readonly TimeSpan RejoinLimit = TimeSpan.FromMinutes(2);
    // A step of the game makes a record within seconds; minutes without one is a game that stands still.
    private static readonly TimeSpan StallLimit = TimeSpan.FromMinutes(4);
    /// <summary>Records in the history before the owner's socket drops, and more before the invitee's.</summary>
    private const int RecordsBeforeDrop = 16;

    [Fact]
    public async Task Two_windows_play_a_seeded_game_through_the_stand_in_and_come_through_a_dropped_socket_each()
    {
        await using var server = await KinfoldServer.StartAsync();
        var relay = server.Relay;
        relay.AddPlayer(Owner, OwnerName, "Alpaca_01", "Grandmother");
        server.Services.Tokens.AllowFirstKey(Owner);
        relay.AddPlayer(Invitee, InviteeName, "Panda_01", "Grandson");
        server.Services.Tokens.AllowFirstKey(Invitee);
        relay.MakeFriends(Owner, Invitee);
        var folders = new[] { DesktopRun.NewFolder(), DesktopRun.NewFolder() };
        // The grandmother reads English, the grandson Arabic: each device shows the other's steps in its own language.
        PlayerSeed.Write(folders[0], Owner, OwnerName, "Alpaca_01", LanguageCode.EN);
        PlayerSeed.Write(folders[1], Invitee, InviteeName, "Panda_01", LanguageCode.AR);
        try
        {
            await Play(server, folders, output);
            foreach (var f in folders) f.Delete(true);
        }
        catch (Exception e)
        {
            throw new Exception($"{e.Message} (folders {folders[0].FullName} and {folders[1].FullName})", e);
        }
    }

    // Each device its own seed: two devices never share their random draws.
    private static Task<DesktopWindow> Open(KinfoldServer server, DirectoryInfo folder, string seed)
        => DesktopWindow.Open("SelectLanguage", server.BaseUrl, folder,
            new Dictionary<string, string> { [GameSceneStates.SeedVariable] = seed }, "--time-scale", TimeScale);

    private static async Task Play(KinfoldServer server, DirectoryInfo[] folders, ITestOutputHelper output)
    {
        var relay = server.Relay;
        string gameId;
        string[] ends;
        await using (var owner = await Open(server, folders[0], "11"))
        await using (var invitee = await Open(server, folders[1], "23"))
        {
            var both = new[] { owner, invitee };
            // Both in the menu, whose waiting screen starts a game, and both connected.
            foreach (var w in both) await w.WaitFor("PlayButton", Long);
            await owner.Until(() => relay.IsOnline(Owner) && relay.IsOnline(Invitee), "both players connected to the server", Long);
            gameId = relay.StartGame(Owner, Invitee);
            foreach (var w in both) await w.WaitForState(GameState.Id, gameId, Long);
            Assert.Equal(("0", "1"), (owner.State(GameState.Side), invitee.State(GameState.Side)));
            // The owner throws first.
            await owner.WaitFor(HudBuilder.RollButtonName, Long);
            await invitee.WaitForState(GameState.Turn, "0");
            await Task.Delay(1000);
            AssertBoard(owner.Grab("owner-start"));
            AssertBoard(invitee.Grab("invitee-start"));

            var players = await PlayToTheEnd(server, gameId, owner, invitee);

            // One win and one lose popup, on boards that agree, the winner's pawn on the last tile.
            foreach (var w in both) await w.WaitForState(GameState.Busy, "no", Long);
            await owner.Until(() => owner.State(GameState.Pawns) == invitee.State(GameState.Pawns),
                $"equal boards ({owner.State(GameState.Pawns)} against {invitee.State(GameState.Pawns)})", Long);
            ends = [owner.State(GameState.Over)!, invitee.State(GameState.Over)!];
            Assert.Equal(new[] { "lose", "win" }, ends.Order());
            var pawns = owner.State(GameState.Pawns)!.Split(',');
            int winner = ends[0] == "win" ? 0 : 1;
            Assert.Equal((BoardLayout.TileCount - 1).ToString(), pawns[winner]);
            await Task.Delay(800);
            foreach (var (w, name) in new[] { (owner, "owner"), (invitee, "invitee") })
            {
                var shot = w.Grab(name + "-end");
                AssertBoard(shot);
                var popup = new ControlRect("popup", 440, 200, 400, 240, 0, 0);
                Assert.True(GamePictures.Warm(shot, popup) > popup.Width * popup.Height / 8, $"no win or lose popup in {shot.File}");
            }
            foreach (var w in both) Assert.Equal(0, await w.Close());

            // Every record of the opponent played or applied once, in the order the server keeps.
            var game = relay.Game(gameId)!;
            output.WriteLine($"{game.History.Count} records; the owner pressed {players[0]}; the invitee pressed {players[1]}");
            // The seeded game meets every kind of step on the way.
            foreach (var kind in new[] { HudBuilder.RollButtonName, "Option", "AcceptButton", "RejectButton", "Answer", "SendButton", "GiftItem", HudBuilder.OpenButtonName, HudBuilder.ClaimButtonName })
                Assert.True(players.Any(p => p.Pressed(kind)), $"no {kind} pressed in the seeded game: the seeds no longer lead through every kind of step");
            foreach (var (w, who, opponent) in new[] { (owner, "the owner", Invitee), (invitee, "the invitee", Owner) })
            {
                var log = w.LogText();
                AssertEachOpponentRecordOnce(who, game, opponent, log);
                // Both devices throw from the owner's lists once its draw has arrived.
                Assert.DoesNotContain("rolls are not syncronized", log);
                foreach (var line in log.Split('\n').Where(l => RejoinLines.Any(l.Contains)))
                    output.WriteLine(who + ": " + line.Trim());
            }

            // One finish from each device, with the boards' tiles; no record twice in the history.
            Assert.True(game.Finished);
            Assert.Equal(new[] { Invitee, Owner }.Order(StringComparer.Ordinal), game.Finishes.Order(StringComparer.Ordinal));
            Assert.Equal((pawns[0], pawns[1]), (game.OwnerScore.ToString(), game.InviteeScore.ToString()));
            foreach (var id in new[] { Owner, Invitee }) AssertNoRecordTwice(server, game, id);
        }

        // One game start and one game end in each journal, read with the game's own record reader;
        // the next run uploads them, each once.
        for (int i = 0; i < 2; i++)
        {
            var (id, won) = (i == 0 ? Owner : Invitee, ends[i] == "win");
            AssertGameRecords(JournalRecords(folders[i], id), won, id + "'s journal");
            await using var again = await Open(server, folders[i], i == 0 ? "11" : "23");
            await again.WaitFor("PlayButton", Long);
            await again.Until(() => server.Services.Profiles.Received(id).OfType<GameEndAction>().Any(), "the game's end uploaded by " + id, Long);
            Assert.Equal(0, await again.Close());
            AssertGameRecords(server.Services.Profiles.Received(id), won, id + "'s uploads");
        }
    }

    /// <summary>
    /// Presses through the game in both windows until both show their popup, dropping the owner's
    /// socket once the game is under way and the invitee is on turn, and the invitee's once the owner
    /// is back in the game and the invitee may throw; a grab of both after each rejoin.
    /// </summary>
    private static async Task<Player[]> PlayToTheEnd(KinfoldServer server, string gameId, DesktopWindow owner, DesktopWindow invitee)
    {
        var relay = server.Relay;
        var drivers = new[] { new Player(owner), new Player(invitee) };
        var drops = new[] { (id: Owner, window: owner, name: "owner"), (id: Invitee, window: invitee, name: "invitee") };
        int stage = 0, recordsAtRejoin = 0;
        ChatConnection? dropped = null;
        var clock = Stopwatch.StartNew();
        var sinceDrop = new Stopwatch();
        var sinceRecord = Stopwatch.StartNew();
        int lastRecords = 0;
        while (!(GameState.IsOver(owner) && GameState.IsOver(invitee)))
        {
            if (clock.Elapsed > GameLimit)
                throw new TimeoutException($"The game did not end in {GameLimit.TotalMinutes} min (stage {stage}); "
                                           + $"owner {Describe(owner)}, invitee {Describe(invitee)}, {relay.Game(gameId)?.History.Count} records");
            int records = relay.Game(gameId)!.History.Count;
            if (records != lastRecords)
            {
                lastRecords = records;
                sinceRecord.Restart();
            }
            else if (sinceRecord.Elapsed > StallLimit)
                throw new TimeoutException($"No new record in {StallLimit.TotalMinutes} min: the game stalls (stage {stage}); "
                                           + $"owner {Describe(owner)}, invitee {Describe(invitee)}, {records} records");
            if (stage is 0 or 2)
            {
                var (id, window, _) = drops[stage / 2];
                // The invitee on turn: for the owner's drop it is mid-game on the other side; for the
                // invitee's own, its throw goes out while it has no socket.
                bool due = records >= recordsAtRejoin + RecordsBeforeDrop && window.State(GameState.Turn) == "1"
                           && (stage == 0 || window.Controls().Any(c => c.Name == HudBuilder.RollButtonName));
                if (due)
                {
                    dropped = server.Chats.Chat(id);
                    Assert.True(relay.DropSocket(id), id + " had no socket to drop");
                    sinceDrop.Restart();
                    stage++;
                }
            }
            else if (stage is 1 or 3)
            {
                var (id, window, name) = drops[stage / 2];
                if (sinceDrop.Elapsed > RejoinLimit)
                    throw new TimeoutException($"The {name} did not join the game again within {RejoinLimit.TotalSeconds} s of its dropped socket"
                                               + $" (connected: {server.Chats.Chat(id) is { IsOpen: true } c && c != dropped}); {Describe(window)}");
                if (server.Chats.Chat(id) is { } now && now != dropped && now.IsOpen && relay.HasJoined(id, gameId))
                {
                    AssertBoard(owner.Grab("owner-after-" + name + "-drop"));
                    AssertBoard(invitee.Grab("invitee-after-" + name + "-drop"));
                    recordsAtRejoin = records;
                    stage++;
                }
            }
            bool pressed = false;
            foreach (var d in drivers) pressed |= await d.Step();
            if (!pressed) await Task.Delay(100);
        }
        Assert.True(stage == 4, $"the game ended before both sockets were dropped and rejoined (stage {stage})");
        return drivers;
    }

    private static string Describe(DesktopWindow w)
        => $"turn {w.State(GameState.Turn)} pawns {w.State(GameState.Pawns)} busy {w.State(GameState.Busy)} over {w.State(GameState.Over)}"
           + $" controls [{string.Join(", ", w.Controls().Select(c => c.Name))}]";

    /// <summary>The game scene drawn: many colours, and the board in view.</summary>
    private static void AssertBoard(Shot shot)
    {
        int colours = GamePictures.Colours(shot);
        Assert.True(colours > 300, $"only {colours} colours in {shot.File}");
        var (_, board) = GamePictures.Board(shot);
        Assert.True(board > 400, $"no board in {shot.File} ({board} pixels)");
    }

    // ---- the records -----------------------------------------------------------------------------

    // "actions:TYPE:Play gc.IsMyTurn=B json:{...}" and "actions:TYPE:Apply decI=N gc.IsMyTurn=B json:{...}".
    private static readonly Regex ActionLine = new(@"actions:(\w+):(?:Play|Apply)(?: decI=-?\d+)? gc\.IsMyTurn=\w+ json:(.*?)\r?$", RegexOptions.Multiline);

    // What a device logs of its joins again after a dropped socket, shown with the test's output.
    private static readonly string[] RejoinLines = ["Rejoin ", "running game", "sent again", "kept until"];

    private static string TextOf(BaseAction record) => record.Serialize();

    /// <summary>
    /// The opponent's records of the history, each played or applied once and in order. The one
    /// other record a device plays is its own walk after a go-to gift it received, held back
    /// until the replay that carried the gift has ended.
    /// </summary>
    private static void AssertEachOpponentRecordOnce(string who, RelayGame game, string opponent, string log)
    {
        var expected = game.History.Where(t => t.Src == opponent)
            .Select(t => GameController.RestoreAction(t.Msg) ?? throw new InvalidOperationException("unreadable record in the history: " + t.Msg))
            .Select(TextOf).ToList();
        var lines = ActionLine.Matches(log).Select(m => m.Groups[1].Value + ":" + m.Groups[2].Value).ToList();
        int next = 0;
        var heldBack = new List<string>();
        foreach (var line in lines)
        {
            if (next < expected.Count && line == expected[next])
            {
                if (GameController.RestoreAction(line) is GiftLocationAction gift)
                    heldBack.Add(TextOf(new SetPlayerToLocationAction { loc = gift.loc, turn = -1, noValidate = false }));
                next++;
                continue;
            }
            Assert.True(heldBack.Remove(line),
                $"{who} played or applied {line} where the opponent's record {next + 1} of {expected.Count} was due"
                + (next < expected.Count ? ": " + expected[next] : " (all were played)"));
        }
        Assert.True(next == expected.Count, $"{who} never played or applied the opponent's record {next + 1} of {expected.Count}: {(next < expected.Count ? expected[next] : "")}");
        Assert.True(expected.Count > 10, $"only {expected.Count} records of the opponent");
    }

    /// <summary>
    /// Every record a device sent reached the history once: the frames the server received from the
    /// player on all its connections, each record (its device's time and its text) once, one history
    /// entry each. A record sent again after a rejoin although the server had it would be there twice.
    /// </summary>
    private static void AssertNoRecordTwice(KinfoldServer server, RelayGame game, string id)
    {
        const string Prefix = "ChatGameTextMsg:";
        var sent = server.Chats.ChatConnections.Where(c => c.Id == id).SelectMany(c => c.Received)
            .Where(f => f.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(f =>
            {
                using var doc = JsonDocument.Parse(f[Prefix.Length..]);
                return (time: doc.RootElement.GetProperty("time").GetInt64(), msg: doc.RootElement.GetProperty("msg").GetString());
            }).ToList();
        var twice = sent.GroupBy(s => s).Where(g => g.Count() > 1).Select(g => g.Key.msg).ToList();
        Assert.True(twice.Count == 0, $"{id} sent records twice: {string.Join(" | ", twice)}");
        Assert.Equal(sent.Select(s => s.msg), game.History.Where(t => t.Src == id).Select(t => t.Msg));
    }

    /// <summary>Every record of the player's journal files (the current one and any waiting upload), read with the game's reader.</summary>
    private static List<ProfileAction> JournalRecords(DirectoryInfo folder, string id)
    {
        var records = new List<ProfileAction>();
        foreach (var file in new DirectoryInfo(Path.Combine(folder.FullName, "data")).GetFiles(id + ".actions*"))
        {
            using var stream = file.OpenRead();
            using var reader = new BinaryReader(stream);
            while (stream.Position < stream.Length)
                records.Add(ProfileAction.ReadRecord(reader) ?? throw new InvalidDataException($"unknown record in {file.Name} at {stream.Position}"));
        }
        return records;
    }

    private static void AssertGameRecords(IEnumerable<ProfileAction> records, bool won, string where)
    {
        var list = records.ToList();
        Assert.True(list.OfType<GameStartAction>().Count(s => s.Name == "Multiplayer") == 1, $"not one online game start in {where}");
        var end = list.OfType<GameEndAction>().ToList();
        Assert.True(end.Count == 1, $"{end.Count} game ends in {where}");
        Assert.Equal(("Multiplayer", won), (end[0].Name, end[0].won));
    }

    // ---- the players -------------------------------------------------------------------------------

    private static class GameState
    {
        public const string Id = GameStateLines.Id, Side = GameStateLines.Side, Turn = GameStateLines.Turn,
            Pawns = GameStateLines.Pawns, Busy = GameStateLines.Busy, Over = GameStateLines.Over;

        public static bool IsOver(DesktopWindow w) => w.State(Over) is "win" or "lose";
    }

    /// <summary>
    /// One player at a window: presses whatever the game offers as it becomes pressable (the claim,
    /// the gift's open button, a gift or reward choice, an option, accept or reject, the typed answer
    /// and its send button, the roll), taking the choices in turn so every kind is met.
    /// </summary>
    private sealed class Player(DesktopWindow window)
    {
        private static readonly TimeSpan RetypeAfter = TimeSpan.FromSeconds(15);
        // Typed answers with the characters the record's text form must carry: colons, quotes, an apostrophe.
        private static readonly string[] Answers = ["Grandma's \"apple\" pie: with cream", "Swimming at the lake", "Ten: no, eleven!"];
        private int choices, options, verdicts, typed;
        private bool answerTyped;
        private readonly Stopwatch sinceTyped = new();
        private readonly SortedDictionary<string, int> pressed = new(StringComparer.Ordinal);

        /// <summary>Whether a control whose name starts with <paramref name="name"/> was pressed.</summary>
        public bool Pressed(string name) => pressed.Keys.Any(k => k.StartsWith(name, StringComparison.Ordinal));

        /// <summary>What was pressed, by control name, with how often.</summary>
        public override string ToString() => string.Join(", ", pressed.Select(p => p.Key + " " + p.Value));

        /// <summary>Presses one control if the game offers one; false when there was nothing to press.</summary>
        public async Task<bool> Step()
        {
            if (GameState.IsOver(window)) return false;
            var controls = window.Controls();
            ControlRect? Named(string name) => controls.Where(c => c.Name == name).Cast<ControlRect?>().FirstOrDefault();
            List<ControlRect> Among(params string[] names) => controls.Where(c => names.Contains(c.Name)).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
            var field = controls.Where(c => c.Name == "Answer" && c.Path.Contains("FreeTextLayout", StringComparison.Ordinal)).Cast<ControlRect?>().FirstOrDefault();
            if (field == null) answerTyped = false;
            // Typed while the field did not have the keyboard: the send button never came; type again.
            if (answerTyped && field != null && Named("SendButton") == null && sinceTyped.Elapsed > RetypeAfter) answerTyped = false;

            if (Named(HudBuilder.ClaimButtonName) is { } claim) return await Press(claim);
            if (Named(HudBuilder.OpenButtonName) is { } open) return await Press(open);
            if (Among("GiftItem1", "GiftItem2", "GemsButton") is { Count: > 0 } gifts) return await Press(gifts[choices++ % gifts.Count]);
            if (Among("Option1", "Option2", "Option3", "Option4") is { Count: > 0 } answers) return await Press(answers[options++ % answers.Count]);
            if (Among("AcceptButton", "RejectButton") is { Count: 2 } verdict) return await Press(verdict[verdicts++ % 2]);
            if (Named("SendButton") is { } send && answerTyped) return await Press(send);
            if (field is { } answer && !answerTyped)
            {
                await Press(answer);
                await window.Type(Answers[typed++ % Answers.Length]);
                answerTyped = true;
                sinceTyped.Restart();
                return true;
            }
            if (Named(HudBuilder.RollButtonName) is { } roll) return await Press(roll);
            return false;
        }

        private async Task<bool> Press(ControlRect control)
        {
            pressed[control.Name] = pressed.GetValueOrDefault(control.Name) + 1;
            await window.Click(control);
            return true;
        }
    }
}
