/*
 * Holds the hand-written JSON of the chat records to the serializer's output, so the two can't
 * drift apart unnoticed. Each row of card data is built into a user card, written by the relay's
 * writer into a memory buffer, and compared as text with what the serializer gives under the same
 * options. The card is then reused inside a private text and a channel text, once with its bytes
 * embedded and once without.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Kinfold.Server;
using W = Kinfold.Server.Wire;

namespace Kinfold.Server.Tests;

/// <summary>The records the relay writes by hand are the very bytes the serializer writes for them.</summary>
public class WireWriterTests
{
    private static string Written(Action<Utf8JsonWriter> write)
    {
        // The writer holds output back until it is flushed, so it is disposed before the buffer is
        // read. It shares the serializer's encoder, or the escapes would differ.
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = W.Options.Encoder })) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static byte[] CardBytes(ChatUserInfo card) => Encoding.UTF8.GetBytes(Written(w => W.Write(w, card)));

    /// <summary>
    /// The rows aim at escapes (quotes, control characters, markup, U+2028), text beyond ASCII,
    /// null against empty, and numbers at their limits.
    /// </summary>
    public static TheoryData<string?, string?, double, long, string[]?> Cards => new()
    {
        { "k00", "Kid 00", 0, 0, [] },
        { "a\"b", "quote \" back\\slash \n new line \t tab \u0001", 0.1, long.MaxValue, null },
        { "g", "عائشة 👵 नानी <script>&amp;</script> \u2028", 12.5, -1, ["Owl_01", "Hat \"red\"", ""] },
        { null, null, 1e-9, 1_700_000_000_000, ["x"] },
        { "", "", double.MaxValue, long.MinValue, [] },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Cards_and_the_texts_that_carry_them_match_the_serializer(string? guid, string? name, double progress, long lastOnline, string[]? products)
    {
        var card = new ChatUserInfo
        {
            guid = guid, name = name, level = int.MaxValue, lastOnline = lastOnline, status = products != null, progress = progress, gems = int.MinValue,
            stars = 3, gamePlayed = 7, gameWon = 2, relationship = name, avatar = guid, products = products?.ToList(),
        };
        Assert.Equal(JsonSerializer.Serialize(card, W.Options), Written(w => W.Write(w, card)));

        foreach (var withCard in new[] { true, false })
        {
            // One flag flips the optional fields in opposition: payload is null when srcInfo is
            // set, so both are seen null and filled.
            var text = new ChatPrivateTextMsg { time = lastOnline, src = guid, dst = name, msg = name, readed = withCard, payload = withCard ? null : guid, srcInfo = withCard ? card : null };
            Assert.Equal(JsonSerializer.Serialize(text, W.Options), Written(w => W.Write(w, text, withCard ? CardBytes(card) : default)));
            var said = new ChatChannelTextMsg { time = lastOnline, src = guid, channelId = ChatRelay.General, msg = name, srcInfo = withCard ? card : null };
            Assert.Equal(JsonSerializer.Serialize(said, W.Options), Written(w => W.Write(w, said, withCard ? CardBytes(card) : default)));
        }
    }
}
