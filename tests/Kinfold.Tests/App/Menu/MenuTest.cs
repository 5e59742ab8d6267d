using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Menu;

/// <summary>The menu's screens on the real carousel, in English, with the page stack started.</summary>
public abstract class MenuTest : AvatarTest
{
    protected MenuTest()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        MenuScenes.EnsureRegistered();
        GuiManager.StartUp();
    }

    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }
}
