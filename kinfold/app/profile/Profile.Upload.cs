namespace Kinfold;

public partial class Profile
{
    /// <summary>
    /// Sends the journal to the server. Not built yet: the upload and its reply arrive with the
    /// server client, so for now this does nothing and the journal keeps growing on disk.
    /// </summary>
    public static void Upload() { }

    /// <summary>
    /// Collects and journals the device information and registers the run. Not built yet: it
    /// arrives with the device information service, so for now this does nothing.
    /// </summary>
    public static void CollectDeviceInfo() { }

    /// <summary>The reply of a journal upload; its members arrive with the upload.</summary>
    public partial class UploadActionsReply { }
}
