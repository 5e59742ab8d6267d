using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Finds an avatar's stored model by id. Ids come from the server and the profile, so an id is
/// only looked up in the resource registry, and only when it is a plain name: one with a
/// separator, "..", a drive, a control character or anything but letters, digits, "_" and "-"
/// names no model. An id without a model shows the default avatar, with one log line per id.
/// </summary>
public static class AvatarModels
{
    public const string Folder = "avatars";
    private const int MaxIdLength = 64;
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public static bool IsPlainId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The stored model of <paramref name="id"/> itself, or null (without a log line).</summary>
    public static GameObject? Find(string? id)
        => IsPlainId(id) && Resources.Exists(Folder + "/" + id) ? Resources.LoadTemplate(Folder + "/" + id) : null;

    /// <summary>The model of <paramref name="id"/>, else the default avatar's, else null.</summary>
    public static GameObject? FindOrDefault(string? id)
    {
        var model = Find(id);
        if (model != null) return model;
        if (reported.Add(id ?? ""))
            Log.Warning($"No avatar model for \"{Printable(id)}\"; showing {Profile.DefaultPlayerAvatar}");
        return Find(Profile.DefaultPlayerAvatar);
    }

    // Control characters in a logged id would break the log's lines.
    private static string Printable(string? id)
    {
        if (id == null) return "";
        var s = new string(id.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > MaxIdLength ? s[..MaxIdLength] + "…" : s;
    }

    /// <summary>Forgets which ids were reported. Tests only.</summary>
    internal static void ForgetReported() => reported.Clear();
}
