using System.Globalization;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>The player's own counts as "state" lines of the control map: "app-gems" (the gems the profile holds).</summary>
public static class AppStateLines
{
    public const string Gems = "app-gems";

    internal static void Install() => ControlMap.States[Gems] = () => Profile.Gems.ToString(CultureInfo.InvariantCulture);
}
