using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>What a rule's test reads of the relay's refusals: the reason, never the log's sentence.</summary>
internal static class RelayRefusals
{
    /// <summary>Waits until the relay has refused a frame of <paramref name="type"/> from <paramref name="player"/> for <paramref name="reason"/> (with that detail, when one is given).</summary>
    public static bool Refused(this ChatRelay relay, string type, string player, FrameRefusal reason, string? detail = null, double seconds = 5)
        => ChatPeer.Wait(() => relay.Refusals.Any(r => r.Type == type && r.Player == player && r.Reason == reason && (detail == null || r.Detail == detail)), seconds);

    /// <summary>The refusals so far, one a line, for a failure's message.</summary>
    public static string Said(this ChatRelay relay) => string.Join("\n", relay.Refusals.Select(r => $"{r.Type} {r.Player} {r.Reason} {r.Detail}"));
}
