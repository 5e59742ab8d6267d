using System.Runtime.CompilerServices;

// The game's services are process-wide (one world, one profile), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kinfold.Tests;

internal static class TestDefaults
{
    /// <summary>A loopback port nothing listens on: a request that no test aimed at the server is refused here, never sent off the machine.</summary>
    public const string NowhereServer = "http://127.0.0.1:9";

    [ModuleInitializer]
    internal static void KeepRequestsOnTheMachine()
        => Environment.SetEnvironmentVariable(ConfigFile.ServerOverrideVariable, NowhereServer);

    /// <summary>What the game keeps in its cache folder (the board's marks) stays out of the user's.</summary>
    [ModuleInitializer]
    internal static void KeepTheCacheApart()
        => Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(Path.GetTempPath(), "kinfold-tests-cache-" + Environment.UserName));
}
