using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Texts that come from other players or the server (names, messages): shown as written, with
/// the label's rich text off, never looked up as keys, and cut so one huge text cannot stall a frame.
/// </summary>
public static class SocialText
{
    public const int NameLength = 40;
    public const int TextLength = 1000;
    public const string Ellipsis = "\u2026";
    /// <summary>What a card without a name shows; a localisation key.</summary>
    public const string PlayerKey = "Player";

    /// <summary>The first <paramref name="max"/> characters, ending with "…" when cut; a pair of surrogates is never split.</summary>
    public static string Cut(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= max) return text;
        int end = max;
        if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end] + Ellipsis;
    }

    /// <summary>The card's name as a row shows it, or the localised "Player" without a card or a name.</summary>
    public static string NameOf(ChatUserInfo? card)
        => string.IsNullOrEmpty(card?.name) ? Localization.GetString(PlayerKey, "Social") : Cut(card.name, NameLength);

    /// <summary>Shows <paramref name="value"/> exactly as written: tags are characters, the text is no key.</summary>
    public static void ShowPlain(Text label, string value)
    {
        label.SupportRichText = false;
        if (label.GetComponent<UITextLocalizer>() is { } localizer) localizer.SetPlainText(value);
        else label.Value = value;
    }

    /// <summary>Shows the card's name, or the key "Player" (so it follows the language) when there is none.</summary>
    public static void ShowName(Text label, ChatUserInfo? card)
    {
        if (!string.IsNullOrEmpty(card?.name))
        {
            ShowPlain(label, Cut(card.name, NameLength));
            return;
        }
        label.SupportRichText = false;
        if (label.GetComponent<UITextLocalizer>() is { } localizer) localizer.key = PlayerKey;
        else label.Value = Localization.GetString(PlayerKey, "Social");
    }
}
