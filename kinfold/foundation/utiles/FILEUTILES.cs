using System.Xml;
using System.Xml.Serialization;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>The per-platform documents folder.</summary>
public static partial class FILEUTILES
{
    public static string DocumentsPath => DocumentsPathFor(Application.Platform, Application.PersistentDataPath);

    internal static string DocumentsPathFor(RuntimePlatform platform, string dataPath)
    {
        switch (platform)
        {
            case RuntimePlatform.IPhone:
            {
                var path = dataPath.Length >= 5 ? dataPath[..^5] : "";
                int slash = path.LastIndexOf('/');
                if (slash >= 0) path = path[..slash];
                return Path.Combine(path, "Documents");
            }
            case RuntimePlatform.Android:
            {
                int slash = dataPath.LastIndexOf('/');
                return slash >= 0 ? dataPath[..slash] : dataPath;
            }
            default:
                return dataPath;
        }
    }

    /// <summary>
    /// The file <paramref name="filename"/>.<paramref name="extension"/> in the documents folder
    /// (subfolders allowed). A name that would land outside the folder (a rooted path, "..") is
    /// refused with a log line and gives null.
    /// </summary>
    public static string? CombineWithDocumentsPath(string? filename, string? extension)
        => CombineInside(DocumentsPath, filename, extension);

    internal static string? CombineInside(string folder, string? filename, string? extension)
    {
        if (Misuse.Missing(filename, "CombineWithDocumentsPath", "filename")) return null;
        var name = filename + "." + extension;
        try
        {
            var root = Path.GetFullPath(folder);
            if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, name));
            var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (!Path.IsPathRooted(name) && full.StartsWith(root, cmp)) return full;
        }
        catch (ArgumentException) { }
        Log.Error("CombineWithDocumentsPath: refused a file name outside the documents folder: " + name);
        return null;
    }
}

/// <summary>A file name with every character the platform forbids replaced.</summary>
public sealed class SanitizedFileName
{
    private static readonly System.Buffers.SearchValues<char> invalidChars = System.Buffers.SearchValues.Create(Path.GetInvalidFileNameChars());

    public SanitizedFileName(string fileName, string replacement = "_")
    {
        fileName ??= "";
        replacement ??= "";
        if (fileName.AsSpan().IndexOfAny(invalidChars) < 0)
        {
            Value = fileName;
            return;
        }
        var sb = new System.Text.StringBuilder(fileName.Length);
        foreach (char c in fileName)
            if (invalidChars.Contains(c)) sb.Append(replacement);
            else sb.Append(c);
        Value = sb.ToString();
    }

    public string Value { get; }

    public override string ToString() => Value;
}

/// <summary>XML text read into a typed record.</summary>
public static class XMLUtiles
{
    /// <summary>Maps elements and attributes to <typeparamref name="T"/>'s public members by name; failures reach the caller. No DTDs are processed.</summary>
    public static T XMLToObj<T>(string xml)
    {
        var serializer = new XmlSerializer(typeof(T));
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, settings);
        return (T)serializer.Deserialize(reader)!;
    }
}
