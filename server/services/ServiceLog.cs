/*
 * Logs two events at Information level, a game end that credits nothing and a count of forgotten
 * claims; the logging generator writes the partial methods' bodies, matching placeholders to
 * parameters by name.
 */
using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

// The shared services' lines: one template for each kind.
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "upload of {Player}: game end {Date} ({Name}) credits nothing: {Why}")]
    public static partial void CreditsNothing(ILogger log, string player, long date, string? name, string why);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} claimed ids unused for {Hours} hours forgotten")]
    public static partial void ClaimsForgotten(ILogger log, int count, double hours);
}
