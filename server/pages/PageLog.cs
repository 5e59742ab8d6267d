/*
 * Declares the page log lines as partial methods whose bodies the logging source generator writes
 * from each attribute. Template placeholders are matched to parameters by name, ignoring case, so
 * renaming one means renaming the other. PageRouter calls the first five as a request is read, run
 * and answered, passing its own logger.
 */
using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

// The pages' lines: one template for each kind. A request is named by its path and its fields'
// names; what a field holds (a password, a key, a token) never reaches a line.
internal static partial class PageLog
{
    /// <summary>
    /// Takes field names already joined by PageRouter.Record, so a query of a=1&amp;b=2 is logged
    /// as a&amp;b. Record tests the level first, because the join would otherwise run even with
    /// this line turned off.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Fields}")]
    public static partial void Request(ILogger log, string method, string path, string fields);

    /// <summary>
    /// Stands in for the Request line when reading the body throws: no fields were parsed, so just
    /// the path is given. The status is the BadHttpRequestException's own, or 400 for an
    /// IOException or InvalidDataException.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} refused with {Status}: {Why}")]
    public static partial void Unreadable(ILogger log, string method, string path, int status, string why);

    [LoggerMessage(Level = LogLevel.Error, Message = "page {Page} not applied: {Why}")]
    public static partial void NotApplied(ILogger log, string page, string why);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, which keeps its stack trace, while the client gets a plain 500.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "page {Page} failed")]
    public static partial void Failed(ILogger log, string page, Exception error);

    /// <summary>
    /// Written when a PageRefused carries a note; refusals made by PageErrors.Refusal, such as a
    /// missing field, have none and leave no line here.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "page {Page} refused: {Note}")]
    public static partial void Refused(ILogger log, string page, string note);

    [LoggerMessage(Level = LogLevel.Information, Message = "session of {Player} refused: the key shown is not the player's")]
    public static partial void SessionRefused(ILogger log, string player);

    // The outbox of a server without mail: its console is where the player's code waits, and this the one line that holds it.
    [LoggerMessage(Level = LogLevel.Information, Message = "no mail server, so nothing was mailed: the code for {Address} is {Code}")]
    public static partial void CodeOnTheConsole(ILogger log, string address, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "mail to {Address} not sent: {Why}")]
    public static partial void MailNotSent(ILogger log, string address, string why);

    [LoggerMessage(Level = LogLevel.Information, Message = "mail to {Address} sent")]
    public static partial void MailSent(ILogger log, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "upload of {Player}: signed out, this device's token revoked")]
    public static partial void SignedOut(ILogger log, string player);

    [LoggerMessage(Level = LogLevel.Warning, Message = "economy: {Why}; the catalogue is empty")]
    public static partial void CatalogueEmpty(ILogger log, string why);

    [LoggerMessage(Level = LogLevel.Warning, Message = "economy: demo picture {Name} not found")]
    public static partial void DemoPictureMissing(ILogger log, string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "economy: store purchase of {Product} by {Player} not granted (receipt not checked)")]
    public static partial void StorePurchase(ILogger log, string? product, string player);

    [LoggerMessage(Level = LogLevel.Information, Message = "economy: purchase of {Product} by {Player} refused: {Why}")]
    public static partial void PurchaseRefused(ILogger log, string? product, string player, string why);

    /// <summary>
    /// One template covers three causes, so the line alone does not tell which applied.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "economy: achievement claim {Achievement} by {Player} refused (unknown, not done or already claimed)")]
    public static partial void ClaimRefused(ILogger log, string? achievement, string player);

    [LoggerMessage(Level = LogLevel.Information, Message = "economy: daily reward of day {Day} by {Player} refused (claimed already or in the future)")]
    public static partial void DailyRefused(ILogger log, int day, string player);
}
