using System.Runtime.InteropServices;

namespace Kinfold.Engine;

/// <summary>What the game may know about this device and the installed application.</summary>
public static class DeviceInfo
{
    /// <summary>Credential-store key of the per-install device id.</summary>
    public const string DeviceIdKey = "DeviceUniqueIdentifier";

    private static readonly object gate = new();
    private static string? model;
    // Kept only when the store could not take the id, so one process still answers one id.
    private static string? unstoredId;

    /// <summary>
    /// A random id made at first use and kept in the credential store: 32 lower-case hex digits,
    /// stable for this installation, unrelated to the hardware.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (gate)
            {
                var id = CredentialStore.Get(DeviceIdKey);
                if (!string.IsNullOrEmpty(id)) return id;
                id = unstoredId ?? Guid.NewGuid().ToString("N");
                CredentialStore.Set(DeviceIdKey, id);
                unstoredId = CredentialStore.Has(DeviceIdKey) ? null : id;
                return id;
            }
        }
    }

    /// <summary>The machine's vendor and product from the firmware tables, else "Desktop".</summary>
    public static string Model => model ??= ReadModel();

    public static string OperatingSystem => RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture + ")";

    public static string Name
    {
        get
        {
            try { return Environment.MachineName; }
            catch (InvalidOperationException) { return "Desktop"; }
        }
    }

    public static string AppVersion => Application.Version;
    public static string PackageIdentifier => Application.Identifier;

    /// <summary>
    /// Asks for the advertising identifier. A desktop has none: answers false at once ("not
    /// available") and never calls <paramref name="completed"/> (identifier, tracking enabled, error).
    /// </summary>
    public static bool RequestAdvertisingIdentifier(Action<string, bool, string>? completed) => false;

    private static string ReadModel()
    {
        static string Read(string path)
        {
            try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        }
        var vendor = Read("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = Read("/sys/devices/virtual/dmi/id/product_name");
        var text = string.Join(" ", new[] { vendor, product }.Where(s => s.Length > 0));
        return text.Length > 0 ? text : "Desktop";
    }
}
