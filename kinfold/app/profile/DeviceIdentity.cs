using Kinfold.Engine;

namespace Kinfold;

/// <summary>What the profile asks of the device: its unique identifier and its user-visible name.</summary>
internal static class DeviceIdentity
{
    /// <summary>Credential-store key of the per-install id.</summary>
    internal const string InstallIdKey = DeviceInfo.DeviceIdKey;

    /// <summary>Tests replace the device's answer; null gives the platform's.</summary>
    internal static Func<string?>? Override;

    /// <summary>The device's unique identifier as the platform reports it; empty when it reports none.</summary>
    internal static string UniqueIdentifier => Override != null ? Override() ?? "" : DeviceInfo.UniqueIdentifier;

    internal static string DeviceName => DeviceInfo.Name;
}
