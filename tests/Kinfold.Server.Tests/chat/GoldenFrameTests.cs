/*
 * Pins the JSON text of the chat and game records with fixed literals, so a change to a record
 * class that alters its wire form fails a test. One shared table, Frames, feeds two theories, and
 * each row runs once in each of them. The first theory reads and writes a frame with
 * System.Text.Json under the relay's Wire options; the second does the same with the game's Json
 * class, on the same record types. AsciiEscaped turns the relay's form of a frame into the form
 * expected from the game's writer, so one literal serves both. The cases share no changing state
 * and need no order.
 */
using System.Text;
using System.Text.Json;
using Kinfold.Engine;
using W = Kinfold.Server.Wire;

namespace Kinfold.Server.Tests;

/// <summary>
/// One frame per record type, byte for byte as the relay writes it: a record read from its frame
/// and written again gives the frame back, so a member renamed, moved, dropped or retyped shows here.
/// The game's own writer gives the same frame, with only its escaping of what is not ASCII.
/// </summary>
public class GoldenFrameTests
{
    /// <summary>
    /// Each row holds a label, the record type and its exact frame. Values are mostly numbered by
    /// position, nested records included: in ChatUserInfo guid is s1, level 3, lastOnline
    /// 1700000000004 and progress 6.25, while a boolean is true at an even position and false at an
    /// odd one, so status, the fifth, is false. Strings whose number divides by three also carry a
    /// quote and an é, to exercise escaping. The times are too big for a 32-bit integer, and .25 is
    /// exact in binary, so it prints without rounding noise. LeaderboardReply instead repeats the
    /// PlayerScore card. A new record type needs a row here.
    /// </summary>
    public static TheoryData<string, Type, string> Frames => new()
    {
        { "ChatUserInfo", typeof(ChatUserInfo),
            "{\"guid\":\"s1\",\"name\":\"s2\",\"level\":3,\"lastOnline\":1700000000004,\"status\":false,\"progress\":6.25,\"gems\":7,\"stars\":8,\"gamePlayed\":9,\"gameWon\":10,\"relationship\":\"s11\",\"avatar\":\"s12 \\\"q\\\" é\",\"products\":[\"s13\"]}" },
        { "ChatWelcomeMsg", typeof(ChatWelcomeMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"friends\":[{\"guid\":\"s3 \\\"q\\\" é\",\"name\":\"s4\",\"level\":5,\"lastOnline\":1700000000006,\"status\":false,\"progress\":8.25,\"gems\":9,\"stars\":10,\"gamePlayed\":11,\"gameWon\":12,\"relationship\":\"s13\",\"avatar\":\"s14\",\"products\":[]}],\"socialFriends\":[{\"guid\":\"s15 \\\"q\\\" é\",\"name\":\"s16\",\"level\":17,\"lastOnline\":1700000000018,\"status\":false,\"progress\":20.25,\"gems\":21,\"stars\":22,\"gamePlayed\":23,\"gameWon\":24,\"relationship\":\"s25\",\"avatar\":\"s26\",\"products\":[]}],\"messages\":[{\"time\":1700000000027,\"src\":\"s28\",\"dst\":\"s29\",\"msg\":\"s30 \\\"q\\\" é\",\"readed\":false,\"payload\":\"s32\",\"srcInfo\":null}],\"channels\":[\"s33 \\\"q\\\" é\"],\"friendsInvites\":[{\"time\":1700000000034,\"src\":\"s35\",\"dst\":\"s36 \\\"q\\\" é\",\"msg\":\"s37\",\"srcInfo\":null}],\"blocks\":[{\"time\":1700000000038,\"src\":\"s39 \\\"q\\\" é\",\"dst\":\"s40\",\"dstInfo\":null}],\"inboxMessages\":[{\"createTime\":1700000000041,\"subject\":\"s42 \\\"q\\\" é\",\"description\":\"s43\",\"detail\":\"s44\",\"iconUrl\":\"s45 \\\"q\\\" é\",\"readed\":true}],\"mutes\":[{\"time\":1700000000047,\"src\":\"s48 \\\"q\\\" é\",\"dst\":\"s49\",\"dstInfo\":null}],\"createdGames\":[{\"time\":1700000000050,\"src\":\"s51 \\\"q\\\" é\",\"dst\":\"s52\",\"gameId\":\"s53\",\"srcInfo\":null,\"dstInfo\":null,\"accepted\":true,\"srcStarted\":false,\"dstStarted\":true,\"finished\":false,\"finishedTime\":1700000000058,\"srcScore\":59,\"dstScore\":60}],\"invitedGames\":[{\"time\":1700000000061,\"src\":\"s62\",\"dst\":\"s63 \\\"q\\\" é\",\"gameId\":\"s64\",\"srcInfo\":null,\"dstInfo\":null,\"accepted\":false,\"srcStarted\":true,\"dstStarted\":false,\"finished\":true,\"finishedTime\":1700000000069,\"srcScore\":70,\"dstScore\":71}]}" },
        { "ChatChannelWelcomeMsg", typeof(ChatChannelWelcomeMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"channelId\":\"s3 \\\"q\\\" é\",\"clients\":[{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}],\"messages\":[{\"time\":1700000000016,\"src\":\"s17\",\"channelId\":\"s18 \\\"q\\\" é\",\"msg\":\"s19\",\"srcInfo\":null}]}" },
        { "ChatGameWelcomeMsg", typeof(ChatGameWelcomeMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"gameId\":\"s4\",\"messages\":[{\"time\":1700000000005,\"src\":\"s6 \\\"q\\\" é\",\"gameId\":\"s7\",\"msg\":\"s8\",\"srcInfo\":null}],\"srcInfo\":{\"guid\":\"s9 \\\"q\\\" é\",\"name\":\"s10\",\"level\":11,\"lastOnline\":1700000000012,\"status\":false,\"progress\":14.25,\"gems\":15,\"stars\":16,\"gamePlayed\":17,\"gameWon\":18,\"relationship\":\"s19\",\"avatar\":\"s20\",\"products\":[]},\"dstInfo\":{\"guid\":\"s21 \\\"q\\\" é\",\"name\":\"s22\",\"level\":23,\"lastOnline\":1700000000024,\"status\":false,\"progress\":26.25,\"gems\":27,\"stars\":28,\"gamePlayed\":29,\"gameWon\":30,\"relationship\":\"s31\",\"avatar\":\"s32\",\"products\":[]}}" },
        { "IMInboxMessage", typeof(IMInboxMessage),
            "{\"createTime\":1700000000001,\"subject\":\"s2\",\"description\":\"s3 \\\"q\\\" é\",\"detail\":\"s4\",\"iconUrl\":\"s5\",\"readed\":true}" },
        { "ChatGameCreateMsg", typeof(ChatGameCreateMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"gameId\":\"s4\",\"srcInfo\":{\"guid\":\"s5\",\"name\":\"s6 \\\"q\\\" é\",\"level\":7,\"lastOnline\":1700000000008,\"status\":false,\"progress\":10.25,\"gems\":11,\"stars\":12,\"gamePlayed\":13,\"gameWon\":14,\"relationship\":\"s15 \\\"q\\\" é\",\"avatar\":\"s16\",\"products\":[]},\"dstInfo\":{\"guid\":\"s17\",\"name\":\"s18 \\\"q\\\" é\",\"level\":19,\"lastOnline\":1700000000020,\"status\":false,\"progress\":22.25,\"gems\":23,\"stars\":24,\"gamePlayed\":25,\"gameWon\":26,\"relationship\":\"s27 \\\"q\\\" é\",\"avatar\":\"s28\",\"products\":[]},\"accepted\":false,\"srcStarted\":true,\"dstStarted\":false,\"finished\":true,\"finishedTime\":1700000000033,\"srcScore\":34,\"dstScore\":35}" },
        { "ChatPrivateTextMsg", typeof(ChatPrivateTextMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"msg\":\"s4\",\"readed\":false,\"payload\":\"s6 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s7\",\"name\":\"s8\",\"level\":9,\"lastOnline\":1700000000010,\"status\":false,\"progress\":12.25,\"gems\":13,\"stars\":14,\"gamePlayed\":15,\"gameWon\":16,\"relationship\":\"s17\",\"avatar\":\"s18 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatPrivateTextReadedMsg", typeof(ChatPrivateTextReadedMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\"}" },
        { "ChatFriendInviteMsg", typeof(ChatFriendInviteMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"msg\":\"s4\",\"srcInfo\":{\"guid\":\"s5\",\"name\":\"s6 \\\"q\\\" é\",\"level\":7,\"lastOnline\":1700000000008,\"status\":false,\"progress\":10.25,\"gems\":11,\"stars\":12,\"gamePlayed\":13,\"gameWon\":14,\"relationship\":\"s15 \\\"q\\\" é\",\"avatar\":\"s16\",\"products\":[]}}" },
        { "ChatFriendAcceptMsg", typeof(ChatFriendAcceptMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatFriendRefuseMsg", typeof(ChatFriendRefuseMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatFriendRemoveMsg", typeof(ChatFriendRemoveMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\"}" },
        { "ChatUnblockMsg", typeof(ChatUnblockMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\"}" },
        { "ChatUnmuteMsg", typeof(ChatUnmuteMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\"}" },
        { "ChatFriendStatusMsg", typeof(ChatFriendStatusMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"online\":false}" },
        { "ChatBlockMsg", typeof(ChatBlockMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"dstInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatMuteMsg", typeof(ChatMuteMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"dstInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatReportPlayerMsg", typeof(ChatReportPlayerMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"report\":\"s4\"}" },
        { "ChatSocialFriendsMsg", typeof(ChatSocialFriendsMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"type\":\"s3 \\\"q\\\" é\",\"ids\":[\"s4\"],\"infos\":[{\"guid\":\"s5\",\"name\":\"s6 \\\"q\\\" é\",\"level\":7,\"lastOnline\":1700000000008,\"status\":false,\"progress\":10.25,\"gems\":11,\"stars\":12,\"gamePlayed\":13,\"gameWon\":14,\"relationship\":\"s15 \\\"q\\\" é\",\"avatar\":\"s16\",\"products\":[]}]}" },
        { "ChatChannelJoinMsg", typeof(ChatChannelJoinMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"channelId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatChannelLeaveMsg", typeof(ChatChannelLeaveMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"channelId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatChannelTextMsg", typeof(ChatChannelTextMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"channelId\":\"s3 \\\"q\\\" é\",\"msg\":\"s4\",\"srcInfo\":{\"guid\":\"s5\",\"name\":\"s6 \\\"q\\\" é\",\"level\":7,\"lastOnline\":1700000000008,\"status\":false,\"progress\":10.25,\"gems\":11,\"stars\":12,\"gamePlayed\":13,\"gameWon\":14,\"relationship\":\"s15 \\\"q\\\" é\",\"avatar\":\"s16\",\"products\":[]}}" },
        { "ChatGameAcceptMsg", typeof(ChatGameAcceptMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatGameJoinMsg", typeof(ChatGameJoinMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatGameLeaveMsg", typeof(ChatGameLeaveMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatGameRejectMsg", typeof(ChatGameRejectMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatGameDeleteMsg", typeof(ChatGameDeleteMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"srcInfo\":{\"guid\":\"s4\",\"name\":\"s5\",\"level\":6,\"lastOnline\":1700000000007,\"status\":true,\"progress\":9.25,\"gems\":10,\"stars\":11,\"gamePlayed\":12,\"gameWon\":13,\"relationship\":\"s14\",\"avatar\":\"s15 \\\"q\\\" é\",\"products\":[]}}" },
        { "ChatGameTextMsg", typeof(ChatGameTextMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"gameId\":\"s3 \\\"q\\\" é\",\"msg\":\"s4\",\"srcInfo\":{\"guid\":\"s5\",\"name\":\"s6 \\\"q\\\" é\",\"level\":7,\"lastOnline\":1700000000008,\"status\":false,\"progress\":10.25,\"gems\":11,\"stars\":12,\"gamePlayed\":13,\"gameWon\":14,\"relationship\":\"s15 \\\"q\\\" é\",\"avatar\":\"s16\",\"products\":[]}}" },
        { "ChatGameFinishMsg", typeof(ChatGameFinishMsg),
            "{\"time\":1700000000001,\"src\":\"s2\",\"dst\":\"s3 \\\"q\\\" é\",\"gameId\":\"s4\",\"srcScore\":5,\"dstScore\":6,\"srcInfo\":{\"guid\":\"s7\",\"name\":\"s8\",\"level\":9,\"lastOnline\":1700000000010,\"status\":false,\"progress\":12.25,\"gems\":13,\"stars\":14,\"gamePlayed\":15,\"gameWon\":16,\"relationship\":\"s17\",\"avatar\":\"s18 \\\"q\\\" é\",\"products\":[]},\"dstInfo\":{\"guid\":\"s19\",\"name\":\"s20\",\"level\":21,\"lastOnline\":1700000000022,\"status\":false,\"progress\":24.25,\"gems\":25,\"stars\":26,\"gamePlayed\":27,\"gameWon\":28,\"relationship\":\"s29\",\"avatar\":\"s30 \\\"q\\\" é\",\"products\":[]}}" },
        { "IMInboxMessageRead", typeof(IMInboxMessageRead),
            "{\"time\":1700000000001,\"src\":\"s2\",\"id\":1700000000003}" },
        { "IMInboxMessageDelete", typeof(IMInboxMessageDelete),
            "{\"time\":1700000000001,\"src\":\"s2\",\"ids\":[1700000000003]}" },
        { "SendGems", typeof(SendGems),
            "{\"time\":1700000000001,\"gameId\":\"s2\",\"src\":\"s3 \\\"q\\\" é\",\"dst\":\"s4\",\"gems\":5}" },
        { "SendGift", typeof(SendGift),
            "{\"time\":1700000000001,\"gameId\":\"s2\",\"src\":\"s3 \\\"q\\\" é\",\"dst\":\"s4\",\"gift\":\"s5\",\"extra\":[\"s6 \\\"q\\\" é\"]}" },
        { "PlayerScore", typeof(PlayerScore),
            "{\"guid\":\"s1\",\"name\":\"s2\",\"avatar\":\"s3 \\\"q\\\" é\",\"countryCode\":\"s4\",\"score\":1700000000005,\"stars\":6,\"gems\":7,\"progress\":8.25}" },
        { "LeaderboardReply", typeof(LeaderboardReply),
            "{\"globalRank\":3,\"global\":[{\"guid\":\"s1\",\"name\":\"s2\",\"avatar\":\"s3 \\\"q\\\" é\",\"countryCode\":\"s4\",\"score\":1700000000005,\"stars\":6,\"gems\":7,\"progress\":8.25}],\"player\":{\"guid\":\"s1\",\"name\":\"s2\",\"avatar\":\"s3 \\\"q\\\" é\",\"countryCode\":\"s4\",\"score\":1700000000005,\"stars\":6,\"gems\":7,\"progress\":8.25}}" },
    };

    /// <summary>
    /// Runs once per row of Frames, from text to object and back to text. The expected side is the
    /// literal itself and not a second serialization, so a wrong name used in both reading and
    /// writing still fails. Members that are null or empty count too: rows contain "srcInfo":null
    /// and "products":[], so options that leave out such members would break the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_record_writes_its_golden_frame_again(string name, Type type, string frame)
    {
        // The type is known only at run time, hence the overload that takes a Type. Malformed
        // text, or a value that doesn't fit its member, such as 1700000000001 for an int, throws a
        // JsonException here and fails the case before any assertion. A member the class doesn't
        // know is skipped by default and shows up only in the comparison below, as text that is
        // missing.
        var record = JsonSerializer.Deserialize(frame, type, W.Options);
        // Deserialize returns null for the JSON literal null. Without this check a null record
        // would be written as the text null and fail below with a less telling message.
        Assert.NotNull(record);
        Assert.Equal(name + ":" + frame, name + ":" + JsonSerializer.Serialize(record, type, W.Options));
    }

    /// <summary>
    /// Takes the same rows through the game's serializer, so both ends are held to one literal and
    /// can't drift apart in member names, order or number format. If only this theory fails for a
    /// row, the two serializers treat the record class differently; if both fail, the class or the
    /// row itself is the likelier place to look.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void The_game_reads_and_writes_each_golden_frame_as_the_relay_does(string name, Type type, string frame)
    {
        // The frame goes in as the relay writes it, with é unescaped. The game's reader thus has
        // to accept raw characters beyond ASCII, even though its own writer never produces them.
        var record = Json.Deserialize(frame, type);
        // Stops the case at the reading step if no record came out, so that a failure in the next
        // line always concerns the written text.
        Assert.NotNull(record);
        Assert.Equal(name + ":" + AsciiEscaped(frame), name + ":" + Json.Serialize(record));
    }

    // The game's writer escapes every character outside printable ASCII as \uXXXX.
    private static string AsciiEscaped(string json)
    {
        // Collects the converted text. An escaped character grows from one to six, so a frame with
        // a single é comes out five characters longer.
        var b = new StringBuilder();
        foreach (var c in json) b.Append(c is >= (char)0x20 and <= (char)0x7E ? c.ToString() : $"\\u{(int)c:X4}");
        // A frame of plain ASCII, such as the one for ChatFriendStatusMsg, comes back unchanged,
        // so for it both writers must give identical text.
        return b.ToString();
    }
}
