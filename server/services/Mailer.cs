using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Kinfold.Server;

/// <summary>Where the server's one-time codes go.</summary>
public enum MailRoad
{
    /// <summary>No mail server: the code is printed on the server's console for whoever runs it.</summary>
    Console,
    /// <summary>The desktop's own server, which serves its own user alone: the code goes back to the window that asked.</summary>
    Device,
    /// <summary>Mailed through an SMTP server.</summary>
    Smtp,
}

/// <summary>A mail server to send through: STARTTLS on any port but 465, which speaks TLS from the start.</summary>
public sealed record SmtpSettings(string Host, int Port, string From, string? User = null, string? Password = null)
{
    /// <summary>The environment variables of the account on the mail server.</summary>
    public const string UserVariable = "KINFOLD_SMTP_USER", PasswordVariable = "KINFOLD_SMTP_PASSWORD";

    /// <summary>"HOST:PORT" (a bracketed IPv6 address too); false for anything else.</summary>
    public static bool TryParseAddress(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    // The password is never part of a printed record.
    public override string ToString() => $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)} from {From}" + (User == null ? "" : " as " + User);
}

/// <summary>
/// Sends the server's mails (one-time codes for a sign-up or a password reset) by the road it was
/// set up with. Only the SMTP road sends anything; the others tell the page where the code went so
/// the player's box says so, never that a mail was sent.
/// </summary>
public sealed class Mailer
{
    private Mailer(MailRoad road, SmtpSettings? smtp, RemoteCertificateValidationCallback? certificateCheck = null)
    {
        Road = road;
        Smtp = smtp;
        CertificateCheck = certificateCheck;
    }

    public static Mailer OnConsole { get; } = new(MailRoad.Console, null);
    public static Mailer ToDevice { get; } = new(MailRoad.Device, null);
    /// <summary>Mails through that server; its certificate is checked by the system unless a check is given (tests trust one of their own).</summary>
    public static Mailer Through(SmtpSettings smtp, RemoteCertificateValidationCallback? certificateCheck = null) => new(MailRoad.Smtp, smtp, certificateCheck);

    public MailRoad Road { get; }
    public SmtpSettings? Smtp { get; }

    /// <summary>How long one mail may take, connection included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    private RemoteCertificateValidationCallback? CertificateCheck { get; }

    /// <summary>The start-up line that says whether mail is on.</summary>
    public string StartLine => Road switch
    {
        MailRoad.Smtp => "Mail: on, through " + Smtp + ".",
        MailRoad.Device => "Mail: off; one-time codes go back to this user's own game window.",
        _ => "Mail: off (no --smtp); one-time codes are printed here for whoever runs the server to hand on.",
    };

    /// <summary>Mails the code; null once the mail server took it, else why not (for the console, never for the player).</summary>
    public string? SendCode(string to, string code, bool reset)
    {
        if (Smtp is not { } smtp) return "no mail server";
        var message = new MimeMessage();
        try
        {
            message.From.Add(MailboxAddress.Parse(smtp.From));
            message.To.Add(MailboxAddress.Parse(to));
        }
        catch (ParseException e) { return "address not taken: " + e.Message; }
        message.Subject = reset ? "Your Kinfold password reset code" : "Your Kinfold sign-up code";
        int minutes = (int)AccountBook.CodeValidity.TotalMinutes;
        message.Body = new TextPart("plain")
        {
            Text = $"Your Kinfold code is {code}.\n\nEnter it in the game within {minutes.ToString(CultureInfo.InvariantCulture)} minutes. "
                + "If you did not ask for it, you can ignore this mail.\n",
        };
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
        if (CertificateCheck != null) client.ServerCertificateValidationCallback = CertificateCheck;
        try
        {
            client.Connect(smtp.Host, smtp.Port, smtp.Port == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTls);
            if (smtp.User != null) client.Authenticate(smtp.User, smtp.Password ?? "");
            client.Send(message);
            client.Disconnect(true);
            return null;
        }
        catch (Exception e) when (e is IOException or SocketException or TimeoutException or OperationCanceledException or InvalidOperationException
            or NotSupportedException or MailKit.CommandException or MailKit.ProtocolException or AuthenticationException or SslHandshakeException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }
}
