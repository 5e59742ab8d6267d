using Kinfold.Desktop;

namespace Kinfold.Desktop.Tests;

/// <summary>Typing into the private chat's field as a player does, until the field holds the whole text.</summary>
internal static class ChatTyping
{
    /// <summary>Types <paramref name="text"/> into the private chat and sends it with Return.</summary>
    public static async Task SendPrivate(DesktopWindow w, string text, TimeSpan wait)
    {
        await TypePrivate(w, text, wait);
        await w.Press("Return");
        await w.WaitForState(SocialStateLines.Input, "", wait);
    }

    /// <summary>Types <paramref name="text"/> into the private chat until the field holds it whole.</summary>
    public static async Task TypePrivate(DesktopWindow w, string text, TimeSpan wait)
    {
        var field = await w.WaitFor("ChatView/Input", wait);
        var expected = text.Replace(' ', '_');
        for (int attempt = 0; attempt < 3 && w.State(SocialStateLines.Input) != expected; attempt++)
        {
            await w.Click(field);
            // A conversation that loads meanwhile empties the field; what a failed try left is taken back.
            for (int i = w.State(SocialStateLines.Input)?.Length ?? 0; i > 0; i--) await w.Press("BackSpace");
            await w.Type(text);
            try { await w.WaitForState(SocialStateLines.Input, expected, TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { }
        }
        Assert.Equal(expected, w.State(SocialStateLines.Input));
    }
}
