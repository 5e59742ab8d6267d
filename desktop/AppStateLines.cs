using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// The player's own counts and what the screen tells them as "state" lines of the control map:
/// "app-gems" (the gems the profile holds), "app-boxes" (the keys of the message boxes shown, oldest
/// first, joined by " | "; "none" when there is none).
/// </summary>
public static class AppStateLines
{
    public const string Gems = "app-gems";
    public const string Boxes = "app-boxes";

    internal static void Install()
    {
        ControlMap.States[Gems] = () => Profile.Gems.ToString(CultureInfo.InvariantCulture);
        ControlMap.States[Boxes] = ShownBoxes;
    }

    private static string ShownBoxes()
    {
        var keys = SceneManager.GetActiveScene().GetRootGameObjects()
            .Where(g => g.IsAlive && g.ActiveSelf && g.Name is "AlertWithOneButton" or "AlertWithTwoButton")
            .Select(g => OrvaStandardExt.UTILES.findChildByName<Text>(g, "msg"))
            .Select(t => t?.GetComponent<OrvaStandardExt.Localize.UITextLocalizer>() is { m_key.Length: > 0 } l ? l.m_key : t?.Value ?? "")
            .ToList();
        return keys.Count == 0 ? "none" : string.Join(" | ", keys);
    }
}
