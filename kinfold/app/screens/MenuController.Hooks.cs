using System.Collections;

namespace Kinfold;

public partial class MenuController
{
    /// <summary>
    /// The menu's solo start: the enabled waiting screens lend themselves here; the last one
    /// registered shows its overlay and runs the start after its wait.
    /// </summary>
    public static Func<Action, IEnumerator>? OnSplitScreenStart;
}
