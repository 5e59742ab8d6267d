using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// What the profile asks of the device: its unique identifier and its user-visible name. Until
/// the engine offers device information, the identifier is a random id made once per install and
/// kept in the credential store.
/// </summary>
internal static class DeviceIdentity
{
    internal const string InstallIdKey = "DeviceUniqueIdentifier";
    private static string? memoryFallback;

    /// <summary>Tests replace the device's answer; null gives the platform's.</summary>
    internal static Func<string?>? Override;

    /// <summary>The device's unique identifier as the platform reports it; empty when it reports none.</summary>
    internal static string UniqueIdentifier
    {
        get
        {
            if (Override != null) return Override() ?? "";
            var stored = CredentialStore.Get(InstallIdKey);
            if (!string.IsNullOrEmpty(stored)) return stored;
            var made = memoryFallback ?? Guid.NewGuid().ToString("N");
            CredentialStore.Set(InstallIdKey, made);
            // If the store cannot keep it, this process at least keeps one id.
            memoryFallback = CredentialStore.Has(InstallIdKey) ? null : made;
            return made;
        }
    }

    internal static string DeviceName => Environment.MachineName;
}
