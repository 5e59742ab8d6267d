/*
 * Drives the GUI page stack with short text scripts and checks what came of them: the messages the
 * pages heard, the pages left on the stack and the warnings logged. Run splits a script into steps
 * and acts on GuiManager, while Page turns a name into an object with a PageProbe on it. The
 * probes write to one static list, which shows the order of messages across pages; it outlives a
 * test instance, so the fixture's constructor empties it. Two further tests cover pushing a stored
 * template and the manager's survival of a scene load.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App.UI;

/// <summary>Records the page messages it receives as "NAME.MESSAGE".</summary>
public sealed class PageProbe : GameBehaviour
{
    public static readonly List<string> Heard = new();

    /// <summary>
    /// Nothing here calls the four handlers: they are private and reached by name, so their
    /// spelling has to match the messages sent, AnotherUIPoped included.
    /// </summary>
    private void ShowUI() => Heard.Add(Name + ".ShowUI");
    private void HideUI() => Heard.Add(Name + ".HideUI");
    private void AnotherUIPushed() => Heard.Add(Name + ".AnotherUIPushed");
    private void AnotherUIPoped() => Heard.Add(Name + ".AnotherUIPoped");
}

public class PageStackTests : GuiTest
{
    private readonly Dictionary<string, GameObject> objects = new();

    public PageStackTests() => PageProbe.Heard.Clear();

    /// <summary>
    /// Makes the object at first mention and returns the same one afterwards. "push A, push A"
    /// needs that to count as a duplicate, and "hide A, push A" needs it to push the object that
    /// was switched off.
    /// </summary>
    private GameObject Page(string name)
    {
        if (!objects.TryGetValue(name, out var go))
            objects[name] = go = new GameObject(name, typeof(PageProbe));
        return go;
    }

    // Steps: "push X", "pop", "hide X" (switch off), "kill X" (destroy now), "escape" (released
    // next frame), "kill+escape X" (both before one frame), "clear", "frame".
    private void Run(string steps)
    {
        var gui = GuiManager.Instance!;
        foreach (var step in steps.Split(", "))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "push": gui.Push(Page(parts[1])); break;
                case "pop": gui.Pop(); break;
                case "hide": Page(parts[1]).SetActive(false); break;
                case "kill": EngineObject.DestroyImmediate(Page(parts[1])); break;
                case "clear": GuiManager.Clear(); break;
                case "frame": Host.Step(); break;
                case "escape":
                    Host.Input.KeyDown(Key.Escape);
                    Host.Step();
                    Host.Input.KeyUp(Key.Escape);
                    Host.Step();
                    break;
                case "kill+escape":
                    Host.Input.KeyDown(Key.Escape);
                    Host.Step();
                    // The page dies between the press and the release, so its loss and the Escape
                    // meet in one frame. The expected result is that A first hears AnotherUIPoped
                    // and is then itself closed by the same key.
                    EngineObject.DestroyImmediate(Page(parts[1]));
                    Host.Input.KeyUp(Key.Escape);
                    Host.Step();
                    break;
                // A misspelt step fails the test instead of being skipped unnoticed.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// In the first row A hears that it was covered before B is shown, and on the pop B is hidden
    /// before A hears that it is uncovered. A page that is switched off or destroyed gets no
    /// HideUI, but the active page below is still told.
    /// </summary>
    [Theory]
    [InlineData("push A, push B, pop", "A.ShowUI A.AnotherUIPushed B.ShowUI B.HideUI A.AnotherUIPoped", "A", "")]
    [InlineData("push A, push A", "A.ShowUI", "A", "GuiManager already contains A (GameObject)")]
    [InlineData("pop", "", "", "GuiManager is empty")]
    [InlineData("push A, push B, hide B, pop", "A.ShowUI A.AnotherUIPushed B.ShowUI A.AnotherUIPoped", "A", "gui is disabled B")]
    [InlineData("push A, hide A, push B, pop", "A.ShowUI B.ShowUI B.HideUI A.AnotherUIPoped", "A", "")]
    [InlineData("push A, push B, kill B, frame", "A.ShowUI A.AnotherUIPushed B.ShowUI A.AnotherUIPoped", "A", "")]
    [InlineData("push A, push B, kill+escape B", "A.ShowUI A.AnotherUIPushed B.ShowUI A.AnotherUIPoped A.HideUI", "", "")]
    [InlineData("push A, escape, escape", "A.ShowUI A.HideUI", "", "")]
    [InlineData("hide A, push A", "A.ShowUI", "A", "")]
    [InlineData("push A, push B, clear", "A.ShowUI A.AnotherUIPushed B.ShowUI A.HideUI B.HideUI", "", "")]
    public void The_page_stack_sends_each_page_its_messages(string steps, string heard, string stack, string logged)
    {
        Log.ClearRecent();
        Run(steps);
        Assert.Equal(heard, string.Join(" ", PageProbe.Heard));
        Assert.Equal(stack, string.Join(" ", GuiManager.Pages.Select(p => p.Name)));
        var lines = Log.Recent().Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
        // An expected message may stand among other warnings; with none expected, a single warning
        // or error fails the row.
        if (logged.Length > 0) Assert.Contains(logged, lines);
        else Assert.Empty(lines);
    }

    [Fact]
    public void Escape_with_an_empty_stack_is_ignored_and_logs_nothing()
    {
        Log.ClearRecent();
        Run("escape");
        Assert.DoesNotContain(Log.Recent(), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_stored_template_is_pushed_as_a_copy_and_LastPushed_keeps_the_template()
    {
        var template = Resources.LoadTemplate(GuiManager.OneButtonTemplate)!;
        GuiManager.Instance!.Push(template);
        Assert.Same(template, GuiManager.LastPushed);
        var page = Assert.Single(GuiManager.Pages);
        Assert.NotSame(template, page);
        Assert.True(page.IsInLoadedScene);
        // The copy has no page handlers: the engine says so, and the page is on the stack all the same.
        Assert.Contains(Errors(), e => e.Contains("ShowUI"));
    }

    [Fact]
    public void The_manager_is_made_once_named_and_kept_across_scene_loads()
    {
        SceneManager.Register("Next", _ => new GameObject("Thing"));
        var gui = GuiManager.Instance!;
        Assert.Equal("GuiManager", gui.Name);
        SceneManager.LoadScene("Next");
        Host.Step(2);
        Assert.True(gui != null);
        // Exactly one manager after the load shows both that the old one survived and that no
        // second was made.
        Assert.Single(EngineObject.FindObjectsOfType<GuiManager>());
    }
}
