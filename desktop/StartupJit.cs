using System.Runtime;
using Kinfold.Engine;

namespace Kinfold.Desktop;

/// <summary>
/// The methods the JIT compiled in the last start of a scene are compiled again on a worker while
/// this start opens its window, so the scene's build and first frame find them ready: the runtime's
/// own start-up profile, one for each first scene, in the user's cache folder. The runtime checks
/// each assembly of a profile against the loaded one, so a profile of another build is not used
/// (and this start writes a new one); a profile that is missing or unreadable only costs the start
/// its head start.
/// </summary>
public static class StartupJit
{
    public const string Extension = ".jitprofile";

    /// <summary>
    /// The profile's file name for a first scene. The scene comes from the command line, so only
    /// letters, digits, '-' and '_' reach the name: any other scene shares one profile.
    /// </summary>
    public static string ProfileName(string scene)
    {
        bool plain = scene.Length is > 0 and <= 64
            && scene.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
        return "start-" + (plain ? scene : "other") + Extension;
    }

    /// <summary>Starts compiling what the profile of <paramref name="scene"/> holds and recording this start's.</summary>
    public static void Start(string scene)
    {
        string folder;
        try { folder = Application.CachePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No start-up profile: the cache folder could not be made ({e.Message})");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName(scene));
    }
}
