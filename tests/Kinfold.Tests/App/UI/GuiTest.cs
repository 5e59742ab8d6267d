/*
 * Gives the GUI tests a started host, a GuiManager and a small translation table, along with
 * helpers to find objects, press them and read the log. The order in the constructor matters: the
 * table is set before the host and the manager start, and one frame then runs before a test
 * begins.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation;
using OrvaStandardExt;

namespace Kinfold.Tests.App.UI;

/// <summary>A started world with the manager made, as after the game's start-up, and a small table.</summary>
public abstract class GuiTest : FoundationTest
{
    /// <summary>
    /// One text per language, in the column order of Localization.Languages, so tests index these
    /// rows by a language's position there. The first entry is also the key that tests pass to the
    /// manager.
    /// </summary>
    protected static readonly string[] Ok = { "OK", "حسناً", "ٹھیک ہے", "ठीक है", "OK" };
    protected static readonly string[] Empty = { "Menu List is Empty", "قائمة الخيارات فارغة", "فہرست خالی ہے", "सूची खाली है", "Walang laman ang listahan" };
    protected static readonly string[] Leave = { "Leave the game?", "هل تريد مغادرة اللعبة؟", "کیا آپ کھیل چھوڑنا چاہتے ہیں؟", "क्या आप खेल छोड़ना चाहते हैं?", "Aalis ka na ba sa laro?" };
    protected static readonly string[] Yes = { "Yes", "نعم", "ہاں", "हाँ", "Oo" };
    protected static readonly string[] No = { "No", "لا", "نہیں", "नहीं", "Hindi" };
    protected static readonly string[] Mute = { "Mute", "كتم", "خاموش کریں", "म्यूट करें", "I-mute" };

    protected GuiTest()
    {
        UseTable(Ok, Empty, Leave, Yes, No, Mute);
        Host.Start();
        GuiManager.StartUp();
        Host.Step();
    }

    /// <summary>Live objects named <paramref name="name"/> at the root of a loaded scene.</summary>
    protected static GameObject[] Roots(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name == name && g.IsAlive).ToArray();

    /// <summary>
    /// Throws with both names when nothing matches, so a renamed child gives a readable failure and
    /// not a null reference later on.
    /// </summary>
    protected static T Child<T>(GameObject root, string name) where T : class
        => UTILES.findChildByName<T>(root, name) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no {name} with a {typeof(T).Name}");

    /// <summary>
    /// Works only for UI objects, since the cast throws on a plain Transform. The rectangle is read
    /// at the moment of the call, so step a frame after opening or moving something.
    /// </summary>
    protected static Vector2 CentreOf(Component c)
        => ((RectTransform)c.Transform).WorldRect.Center;

    protected void Click(Vector2 at) => Host.Click(at);

    protected void Click(Component c) => Click(CentreOf(c));

    protected static string[] LogLines(LogLevel level) => Log.Recent().Where(e => e.Level == level).Select(e => e.Message).ToArray();
}
