namespace Kinfold.Server;

public sealed partial class ServerProfiles
{
    /// <summary>The ids of every player the server keeps a profile of, in no set order.</summary>
    public string[] PlayerIds
    {
        get { return profiles.Keys.ToArray(); }
    }
}
