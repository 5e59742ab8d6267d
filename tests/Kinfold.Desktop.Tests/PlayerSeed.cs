using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// A signed-in player's files in a window's folder (<see cref="DesktopRun.StartInfo"/>), written by
/// the game's own profile code: the preference file with the guarded player id and the interface
/// language already chosen, and the player's profile with the signed-in flag, the name and the avatar. The
/// app started on that folder is that player, signed in, and its chat connects as that id.
/// </summary>
/// <remarks>
/// The profile and preference stores are the process's own statics: callers run in a collection
/// of their own with parallel runs off (<see cref="SeededProfiles"/>), so no other test of this
/// process is using them meanwhile.
/// </remarks>
internal static class PlayerSeed
{
    /// <param name="languageChosen">false: the home's first start, which asks for the language first.</param>
    /// <param name="signedIn">false: a player signed out on this device (or a guest who never signed in).</param>
    public static void Write(DirectoryInfo folder, string id, string name, string avatar, LanguageCode language = LanguageCode.EN, bool languageChosen = true, bool signedIn = true)
    {
        var config = Directory.CreateDirectory(Path.Combine(folder.FullName, "config", "Kinfold"));
        var data = Directory.CreateDirectory(Path.Combine(folder.FullName, "data"));
        Preferences.UseFile(Path.Combine(config.FullName, "preferences.txt"));
        try
        {
            Profile.Id = id;
            if (languageChosen)
            {
                Preferences.SetInt(CheckLanguage.SelectedKey, 1);
                Preferences.SetInt(Localization.PrefKey, (int)language);
            }
            Preferences.Save();
        }
        finally { Preferences.UseFile(null); }

        Forget();
        try
        {
            Profile.SetInt("IsLoggedIn", signedIn ? 1 : 0, true);
            Profile.PlayerName = name;
            Profile.PlayerAvatar = avatar;
            var entries = Profile.Keys.ToList().Select(k => new KeyValuePair<string, object?>(k, Profile.Get(k)));
            File.WriteAllBytes(Path.Combine(data.FullName, id + ".profile"), ProfileFile.Write(entries));
        }
        finally { Forget(); }
    }

    // The in-memory profile of this process emptied, and the avatar's journal record with it.
    private static void Forget()
    {
        foreach (var key in Profile.Keys.ToList()) Profile.DeleteKey(key);
        lock (Profile.Actions) Profile.Actions.Clear();
    }
}

/// <summary>Tests that seed players through the process's profile statics: run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SeededProfiles
{
    public const string Name = "seeded profiles";
}
