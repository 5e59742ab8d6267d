using System.Reflection;
using System.Runtime.Loader;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// One device: the engine, the game and the driver loaded once more, from this test's build
/// output, into a load context of their own, so the device has its own world, profile, chat
/// client and game controller. The test talks to it through <see cref="DeviceDriver"/> by name,
/// with strings and numbers only: no type of the game crosses between two devices.
/// </summary>
public sealed class Device : IDisposable
{
    // Everything with statics of the game's own; the framework, the test framework and the native
    // drawing bindings stay shared.
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "Kinfold.Engine", "Kinfold", "Kinfold.Tests", "Jitter2" };

    private sealed class Context(string folder) : AssemblyLoadContext("device", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
            => name.Name != null && Own.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
    }

    private readonly Context context;
    private readonly object driver;
    private readonly Type type;

    public string Id { get; }

    /// <summary>A device driven by <paramref name="driverType"/> (a driver class of this test assembly; <see cref="DeviceDriver"/> unless given).</summary>
    public Device(string id, Type? driverType = null)
    {
        Id = id;
        var folder = Path.GetDirectoryName(typeof(Device).Assembly.Location)!;
        context = new Context(folder);
        var assembly = context.LoadFromAssemblyName(new AssemblyName("Kinfold.Tests"));
        type = assembly.GetType((driverType ?? typeof(DeviceDriver)).FullName!, throwOnError: true)!;
        driver = Activator.CreateInstance(type)!;
    }

    /// <summary>Calls the driver's public method <paramref name="name"/>.</summary>
    public object? Call(string name, params object?[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingMethodException(type.Name, name);
        try { return method.Invoke(driver, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public T Call<T>(string name, params object?[] args) => (T)Call(name, args)!;

    public void Dispose()
    {
        try { Call(nameof(DeviceDriver.Shutdown)); }
        finally { context.Unload(); }
    }
}
