/*
 * Covers the path of the board texts from JSON to the tile: parsing, the check that marks unusable
 * entries as rejected, and the lookup that passes over those. Most tests parse a fixture or a
 * short literal, and one registers the fixture as the game's catalogue to go through TileInfo. The
 * last test loads the shipped catalogue and holds it against the board's plan, so an edit to the
 * texts that breaks a tile shows up here.
 */
using Kinfold.Engine;
using Kinfold.Tests.App;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Game.Board;

/// <summary>The board-text catalogue: its file form, its check and the shipped asset.</summary>
public class CatalogueTests : AppTest
{
    /// <summary>
    /// An entry's place in the list is its id minus one. Ids 3 to 6 are the unusable ones: a jump
    /// without target, a jump to 31, and two questions without answers. Ids 8 and 9 jump to 0 and
    /// 30, the two ends of the valid range.
    /// </summary>
    private const string Fixture = """
        {
          "items": [
            { "msgId": 1, "MsgType": 0, "message": "Which one?", "options": [ { "message": "8", "correct": true }, { "message": "Nine" } ] },
            { "msgId": 2, "MsgType": 6, "message": "Jump!", "moveToLocation": 12 },
            { "msgId": 3, "MsgType": 6, "message": "Nowhere" },
            { "msgId": 4, "MsgType": 6, "message": "Too far", "moveToLocation": 31 },
            { "msgId": 5, "MsgType": 0, "message": "No answers" },
            { "msgId": 6, "MsgType": 0, "message": "Empty answers", "options": [] },
            { "msgId": 7, "MsgType": 5, "message": "Kind words" },
            { "msgId": 8, "MsgType": 6, "message": "Start", "moveToLocation": 0 },
            { "msgId": 9, "MsgType": 6, "message": "Finish", "moveToLocation": 30 }
          ],
          "rewards": [ { "message": "Tell me what you want today" }, { "message": "A hug" } ],
          "gifts": [ { "message": "Go to square", "gotoCommand": true } ]
        }
        """;

    /// <summary>
    /// The tests provoke error lines on purpose, so the console output is turned off; the lines are
    /// still collected and can be read through LogLines.
    /// </summary>
    public CatalogueTests() => Log.ToConsole = false;

    public override void Dispose()
    {
        // One test puts the fixture in place of the real catalogue, so the loaded one is dropped
        // before the next test asks for a text.
        InGameMsgs.Forget();
        base.Dispose();
    }

    private static InGameMsgs Parse(string json) => DataAssetFiles.Parse<InGameMsgs>(json, InGameMsgs.ResourceName)!;

    [Fact]
    public void The_file_is_read_by_member_name_with_the_type_as_its_number_and_the_defaults_kept()
    {
        var c = Parse(Fixture);
        Assert.Equal(9, c.items.Count);
        Assert.Equal(InGameMsgs.GameMsgType.Moveto, c.items[1].MsgType);
        Assert.Equal(12, c.items[1].moveToLocation);
        // Id 3 names no target and keeps the default -1, which sets it apart from a real jump to
        // square 0.
        Assert.Equal(-1, c.items[2].moveToLocation);
        Assert.Empty(c.items[6].options);
        Assert.True(c.items[0].options[0].correct);
        Assert.False(c.items[0].options[1].correct);
        // The fixture gives no such flag for either reward, so the catalogue has to work it out
        // itself. The gotoCommand of the gift, in contrast, is written in the file.
        Assert.True(c.rewards[0].tellMeReward);
        Assert.False(c.rewards[1].tellMeReward);
        Assert.True(c.gifts[0].gotoCommand);
    }

    [Fact]
    public void The_check_rejects_each_jump_off_the_board_and_each_question_without_options_and_nothing_else()
    {
        var c = Parse(Fixture);
        var problems = c.Check();
        Assert.Equal(4, problems.Count);
        // The query is lazy and reads the flags anew each time it is used, so it reflects what
        // Check has set on the entries.
        var rejected = c.items.Where(i => i.rejected).Select(i => i.msgId);
        Assert.Equal(new[] { 3, 4, 5, 6 }, rejected);
        // The space after the id keeps a line for, say, text 30 from passing as one for text 3.
        foreach (var id in rejected) Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith($"Board text {id} "));
        // Find treats a rejected entry as missing, although it is still in the list.
        Assert.Null(c.Find(3));
        Assert.NotNull(c.Find(8));
        Assert.NotNull(c.Find(9));
    }

    [Fact]
    public void A_tile_whose_text_cannot_act_behaves_as_a_tile_without_text()
    {
        Resources.Register(InGameMsgs.ResourceName, Parse(Fixture));
        // Registering alone does not replace a catalogue already loaded, so it is forgotten
        // afterwards and the next lookup takes the fixture.
        InGameMsgs.Forget();
        var jump = new TileInfo { tileIndex = 3 };
        var question = new TileInfo { tileIndex = 5 };
        var fine = new TileInfo { tileIndex = 2 };
        Assert.False(jump.HaveIndex);
        Assert.False(question.HaveIndex);
        Assert.True(fine.HaveIndex);
        // Square 12 comes after one unnumbered tile, so the jump leads to tile 13.
        Assert.Equal(13, fine.MoveToLocation);
    }

    [Fact]
    public void Missing_lists_and_null_entries_read_as_empty()
    {
        // The null entry is dropped, which moves the question to position 0. Its null options
        // count as none, so it is rejected; the null gifts and the absent rewards become empty
        // lists.
        var c = Parse("""{ "items": [ null, { "msgId": 1, "MsgType": 0, "options": null } ], "gifts": null }""");
        c.Check();
        Assert.Single(c.items);
        Assert.True(c.items[0].rejected);
        Assert.Empty(c.gifts);
        Assert.Empty(c.rewards);
    }

    [Fact]
    public void The_shipped_catalogue_passes_the_check_and_fills_the_board_as_planned()
    {
        var c = Resources.Load<InGameMsgs>(InGameMsgs.ResourceName);
        Assert.NotNull(c);
        Assert.Empty(c!.Check());
        // Find goes by id, so two entries with the same id would leave one unreachable. Id 0 is
        // reserved for tiles without text.
        Assert.Equal(c.items.Count, c.items.Select(i => i.msgId).Distinct().Count());
        Assert.DoesNotContain(c.items, i => i.msgId == 0);
        for (int tile = 0; tile < BoardLayout.TileCount; tile++)
        {
            // A missing or rejected entry also ends as null here, and then fails against a plan
            // that expects a type.
            var entry = BoardTexts.TileIds[tile] == 0 ? null : c.Find(BoardTexts.TileIds[tile]);
            Assert.Equal(BoardTexts.Plan[tile], entry?.MsgType);
        }
        Assert.Null(BoardTexts.Plan[0]);
        Assert.Equal(InGameMsgs.GameMsgType.Slogan, BoardTexts.Plan[^1]);
        // Every jump lands on a numbered tile that carries no jump of its own.
        foreach (var jump in c.items.Where(i => i.MsgType == InGameMsgs.GameMsgType.Moveto))
        {
            // The text names a square but the plan is indexed by tile, so the target is converted
            // first.
            int target = GameTileManager.TileForSquare(jump.moveToLocation);
            Assert.True(target >= 0);
            Assert.False(BoardTexts.Plan[target] is InGameMsgs.GameMsgType.Moveto or InGameMsgs.GameMsgType.GotoStart);
        }
        Assert.Contains(c.rewards, r => r.tellMeReward);
        Assert.Contains(c.gifts, g => g.message == "Go to square" && g.gotoCommand);
        Assert.All(c.items.Where(i => i.MsgType == InGameMsgs.GameMsgType.Options), i =>
        {
            Assert.InRange(i.options.Count, 2, 4);
            // Exactly one option may be marked correct; a question with none or two fails here.
            Assert.Single(i.options, o => o.correct);
        });
    }
}
