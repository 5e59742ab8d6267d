using System.Diagnostics;
using System.Net.Mail;
using System.Text;

namespace Kinfold.Engine;

/// <summary>
/// Starts desktop helper programs (the browser, the mail program) with an argument list, never
/// through a shell. Tests replace <see cref="Override"/> to see what would be started.
/// </summary>
internal static class DesktopLauncher
{
    /// <summary>When set, called instead of starting a program: (program, arguments) to success.</summary>
    internal static Func<string, IReadOnlyList<string>, bool>? Override;

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The program that opens an address on this desktop, or null.</summary>
    internal static string? Opener(bool mail)
    {
        if (Override != null) return mail ? "xdg-email" : "xdg-open";
        if (OperatingSystem.IsMacOS()) return "/usr/bin/open";
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        return (mail ? FindOnPath("xdg-email") : null) ?? FindOnPath("xdg-open");
    }

    /// <summary>Opens one already checked address with the desktop's opener; false when none could be started.</summary>
    internal static bool OpenAddress(string address, bool mail)
    {
        var program = Opener(mail);
        if (program == null)
        {
            Log.Error("No desktop opener found (xdg-open)");
            return false;
        }
        var args = new[] { address };
        if (Override != null) return Override(Path.GetFileName(program), args);
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) return false;
            // Nothing waits for the opener; reap it when it ends.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("The desktop opener could not be started: " + e.Message);
            return false;
        }
    }
}

/// <summary>Opens web addresses in the desktop's browser: http and https only.</summary>
public static class UrlOpener
{
    /// <summary>True when the address was handed to the browser; anything but http(s) is refused and logged.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            var scheme = uri?.Scheme ?? "none";
            Log.Error($"Refused to open an address that is not http or https (scheme: {scheme})");
            return false;
        }
        return DesktopLauncher.OpenAddress(uri.AbsoluteUri, mail: false);
    }
}

/// <summary>Opens a local folder with the desktop's opener (the file manager): the folder is its one argument.</summary>
public static class FolderOpener
{
    /// <summary>True when the folder was handed to the opener; a missing folder is refused and logged.</summary>
    public static bool Open(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            Log.Error("Refused to open a folder that does not exist");
            return false;
        }
        // A full path starts with the root, so the opener never reads it as an option.
        return DesktopLauncher.OpenAddress(Path.GetFullPath(folder), mail: false);
    }
}

/// <summary>E-mail addresses as the platform's parser reads them.</summary>
public static class EmailAddress
{
    /// <summary>Parses <paramref name="text"/>; <paramref name="address"/> is the bare address it yields (display name dropped).</summary>
    public static bool TryParse(string? text, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!MailAddress.TryCreate(text, out var parsed)) return false;
        address = parsed.Address;
        return true;
    }

    /// <summary>True when the text is exactly one bare address: no display name, no angle brackets, nothing around it.</summary>
    public static bool IsValid(string? text) => TryParse(text, out var a) && a == text;
}

public enum MailResult { Cancelled, Saved, Sent, Failed }

/// <summary>
/// The mail composer: a plain-text mail handed to the desktop's mail program as a "mailto:"
/// address (one argument, no shell). The desktop cannot tell whether the mail was sent, so a
/// composer that opened reports <see cref="MailResult.Saved"/> (a draft in the mail program);
/// one that could not open reports <see cref="MailResult.Failed"/>.
/// </summary>
public sealed class MailComposer
{
    private readonly List<string> recipients = new();

    public static bool CanSendMail => DesktopLauncher.Opener(mail: true) != null;

    public IReadOnlyList<string> Recipients => recipients;
    public string Subject { get; set; } = "";
    public string Body { get; set; } = "";

    /// <summary>Adds a recipient; an invalid address is refused and logged.</summary>
    public bool AddRecipient(string address)
    {
        if (!EmailAddress.IsValid(address))
        {
            Log.Error("Mail composer: a recipient is not a valid e-mail address");
            return false;
        }
        recipients.Add(address);
        return true;
    }

    /// <summary>The "mailto:" address that carries the mail.</summary>
    public string ToMailtoUri()
    {
        var sb = new StringBuilder("mailto:");
        sb.Append(string.Join(",", recipients.Select(Uri.EscapeDataString)));
        // Line breaks travel as CRLF, the mail form of a line end.
        sb.Append("?subject=").Append(Uri.EscapeDataString(Subject ?? ""));
        sb.Append("&body=").Append(Uri.EscapeDataString((Body ?? "").Replace("\r\n", "\n").Replace("\n", "\r\n")));
        return sb.ToString();
    }

    /// <summary>Opens the mail program; <paramref name="completed"/> runs on the main thread with the result.</summary>
    public void Show(Action<MailResult>? completed = null)
    {
        MailResult result;
        if (recipients.Count == 0)
        {
            Log.Error("Mail composer: no recipient");
            result = MailResult.Failed;
        }
        else result = DesktopLauncher.OpenAddress(ToMailtoUri(), mail: true) ? MailResult.Saved : MailResult.Failed;
        if (completed != null) MainThread.Post(() => completed(result));
    }
}
