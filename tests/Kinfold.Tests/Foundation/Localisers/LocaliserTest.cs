/*
 * Gives the localiser tests their common ground: a translation table, a started host and a canvas,
 * all made anew by the constructor for each test case. Rect places elements on that canvas, and
 * Label builds on Rect to make a text with its localiser. Tests then change
 * Localization.CurrentLanguage or the element and, where a component reacts per frame, call
 * Host.Step.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

/// <summary>A started world with one canvas and a small table: Play, Play again, Later.</summary>
public abstract class LocaliserTest : FoundationTest
{
    /// <summary>
    /// Each row holds one phrase in the order EN, AR, UR, HI, FIL; the English entry also serves as
    /// the key.
    /// </summary>
    protected static readonly string[] Play = { "Play", "العب", "کھیلیں", "खेलें", "Maglaro" };
    protected static readonly string[] PlayAgain = { "Play again", "العب مرة أخرى", "دوبارہ کھیلیں", "फिर से खेलें", "Maglaro ulit" };
    protected static readonly string[] Later = { "Later", "لاحقاً", "بعد میں", "बाद में", "Mamaya" };

    protected readonly RectTransform CanvasRect;
    protected readonly Localization Table;

    /// <summary>
    /// The table is in place before the host starts, and the last step lets the new canvas settle
    /// before a test adds to it.
    /// </summary>
    protected LocaliserTest()
    {
        Table = UseTable(Play, PlayAgain, Later);
        Host.Start();
        CanvasRect = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<RectTransform>()!;
        Host.Step();
    }

    /// <summary>
    /// Without a parent the element goes on the canvas. Anchors and pivot are centred, so tests
    /// that need other anchors set them afterwards.
    /// </summary>
    protected RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent ?? CanvasRect, false);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }

    /// <summary>A text element showing <paramref name="text"/>, with a localiser added after the text is set.</summary>
    protected (Text text, UITextLocalizer loc) Label(string text, TextAnchor alignment = TextAnchor.UpperLeft, string font = "fonts/NotoSans-Regular")
    {
        var rt = Rect("Label", new Vector2(400, 60));
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = Font.Load(font);
        t.Alignment = alignment;
        t.Value = text;
        // The order matters: the localiser takes its key from the text it finds on the element.
        var loc = rt.GameObject.AddComponent<UITextLocalizer>();
        Host.Step();
        return (t, loc);
    }
}
