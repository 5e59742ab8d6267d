/*
 * Measures a SocialController living in the host of a ScratchProfile, fed texts made of a message
 * type, a colon and a JSON body. Setup builds the controller, one game record and both texts once,
 * so the two dispatch rows leave out the making of their input. The writer row serializes the kept
 * record without touching the controller. The controller is not rebuilt between calls, so each
 * dispatch meets the state that earlier ones left.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// The chat client's main-thread costs: one game record dispatched, and a whole connection
/// snapshot read and applied, which happens within one frame and so is a hitch the player sees;
/// also the writer of one game-record frame. The log file is open, as in the game.
/// </summary>
[MemoryDiagnoser]
public class ChatBenchmarks
{
    private ScratchProfile scratch = null!;
    private SocialController chat = null!;
    private string gameText = "";
    private string snapshot = "";
    private ChatGameTextMsg record = null!;

    [GlobalSetup]
    public void Setup()
    {
        scratch = ScratchProfile.ForFlushes();
        scratch.Host.Start();
        chat = new GameObject(SocialController.ObjectName).AddComponent<SocialController>();
        var me = Profile.Id;
        // msg holds JSON of its own inside a string, so serializing the record has to escape its
        // quotes and backslashes once more.
        record = new ChatGameTextMsg
        {
            time = 1797600000000, src = "p-2", gameId = "game-12",
            msg = "SetPlayerToLocationAction:{\"turn\":1,\"loc\":17,\"answer\":\"\\u0645\\u0631\\u062d\\u0628\\u0627: yes\"}",
        };
        gameText = "ChatGameTextMsg:" + Json.Serialize(record);
        snapshot = Snapshot(me);
    }

    // 200 friends, 1,000 private texts and 50 games, as the server writes them.
    private static string Snapshot(string me)
    {
        // The id is pasted in unescaped, so it must hold no quote or backslash.
        static string Card(string id) => "{\"guid\":\"" + id + "\",\"name\":\"Player " + id + "\",\"level\":0,\"lastOnline\":1797600000000,\"status\":true," +
            "\"progress\":0.35,\"gems\":120,\"stars\":14,\"gamePlayed\":9,\"gameWon\":4,\"relationship\":\"Mother\",\"avatar\":\"Owl_01\",\"products\":[\"Owl_01\",\"house_2\"]}";
        var sb = new StringBuilder("ChatWelcomeMsg:{\"time\":1797600000000,\"src\":\"").Append(me).Append("\",\"friends\":[");
        for (int i = 0; i < 200; i++) sb.Append(i == 0 ? "" : ",").Append(Card("f-" + i));
        sb.Append("],\"socialFriends\":[],\"messages\":[");
        // Text i comes from friend i % 200, which gives each friend five; times rise by one per
        // text, and every third has readed false, 334 of the 1,000.
        for (int i = 0; i < 1000; i++)
            sb.Append(i == 0 ? "" : ",").Append("{\"time\":").Append(1797600000000 + i).Append(",\"src\":\"f-").Append(i % 200).Append("\",\"dst\":\"").Append(me)
              .Append("\",\"msg\":\"See you at the park at five, bring the ball\",\"readed\":").Append(i % 3 == 0 ? "false" : "true").Append(",\"payload\":null,\"srcInfo\":null}");
        sb.Append("],\"channels\":[\"General\"],\"friendsInvites\":[],\"blocks\":[],\"inboxMessages\":[],\"mutes\":[],\"createdGames\":[");
        // One loop fills two arrays: games 0 to 24 have this player as src, and at 25 the text
        // closes createdGames and opens invitedGames where a comma would stand; from there on the
        // player is dst.
        for (int i = 0; i < 50; i++)
        {
            if (i == 25) sb.Append("],\"invitedGames\":[");
            else if (i > 0) sb.Append(',');
            bool own = i < 25;
            sb.Append("{\"iamtheowner\":false,\"iamthewinner\":false,\"time\":1797600000000,\"src\":\"").Append(own ? me : "f-" + i).Append("\",\"dst\":\"").Append(own ? "f-" + i : me)
              .Append("\",\"gameId\":\"game-").Append(i).Append("\",\"srcInfo\":").Append(Card(own ? "me" : "f-" + i)).Append(",\"dstInfo\":").Append(Card(own ? "f-" + i : "me"))
              .Append(",\"accepted\":true,\"srcStarted\":true,\"dstStarted\":false,\"finished\":false,\"finishedTime\":0,\"srcScore\":0,\"dstScore\":0}");
        }
        return sb.Append("]}").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark(Description = "Dispatch one ChatGameTextMsg")]
    public int DispatchGameText()
    {
        chat.Dispatch(gameText);
        return chat.QueuedMessages;
    }

    [Benchmark(Description = "Read and apply a snapshot: 200 friends, 1,000 texts, 50 games")]
    public int ApplySnapshot()
    {
        chat.Dispatch(snapshot);
        return chat.Friends.Count + chat.AllPrivateMessages.Count + chat.CreatedGames.Count + chat.InvitedGames.Count;
    }

    /// <summary>
    /// Returning the length gives BenchmarkDotNet a result to consume, so the string's making
    /// cannot be dropped as unused.
    /// </summary>
    [Benchmark(Description = "Write one ChatGameTextMsg frame")]
    public int WriteGameTextFrame() => ("ChatGameTextMsg:" + Json.Serialize(record)).Length;
}
