/*
 * Stores, reads and deletes text secrets in the desktop keyring through blocking D-Bus calls.
 * TryCreate connects to the bus and opens a session, whose object path the instance keeps, because
 * reading or storing a secret must name it. Lookup, Store and Clear run inside Guard, which turns
 * bus failures into a fallback result, and they reach the service through Call, which writes one
 * request, waits for the reply and decodes it. Lookup and Clear first find their items by
 * attributes through Search. After a time-out or a lost connection the instance stops using the
 * bus for good.
 */
using Tmds.DBus.Protocol;

namespace Kinfold.Engine;

/// <summary>
/// The desktop keyring over D-Bus (the freedesktop Secret Service, served by GNOME Keyring,
/// KWallet and others). Items carry the attributes application=Kinfold and key=the key. A
/// locked keyring would need a prompt; rather than pop one up mid-game it counts as a refusal,
/// and the credential file serves. Every call is bounded, so a hung bus cannot freeze the game.
/// </summary>
internal sealed class SecretServiceKeyring : ISecretKeyring, IDisposable
{
    /// <summary>Where the session bus is, when there is one.</summary>
    public const string BusVariable = "DBUS_SESSION_BUS_ADDRESS";
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string Application = "Kinfold";
    /// <summary>
    /// Bounds each wait by itself, not a whole operation: Store makes two calls, so it can block
    /// its caller for nearly 10 seconds.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly DBusConnection connection;
    private readonly string session;
    /// <summary>
    /// Set by Guard and never reset, so one time-out costs a single wait and later operations
    /// return their fallback at once.
    /// </summary>
    private bool broken;

    private SecretServiceKeyring(DBusConnection connection, string session)
    {
        this.connection = connection;
        this.session = session;
    }

    /// <summary>A keyring when the session bus (or <paramref name="busAddress"/>) answers and a Secret Service is on it; otherwise null.</summary>
    public static SecretServiceKeyring? TryCreate(string? busAddress = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        var address = busAddress ?? Environment.GetEnvironmentVariable(BusVariable);
        if (string.IsNullOrEmpty(address)) return null;
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            // Wait returns false when time runs out, but a failed connect throws
            // AggregateException, which IsBusFailure accepts too.
            if (!connection.ConnectAsync().AsTask().Wait(CallTimeout)) throw new TimeoutException("session bus");
            // The "plain" session: the secret crosses only the user's own bus socket.
            var session = Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv",
                (ref MessageWriter w) => { w.WriteString("plain"); w.WriteVariantString(""); },
                (m, _) => { var r = m.GetBodyReader(); r.ReadVariantValue(); return r.ReadObjectPathAsString(); });
            return new SecretServiceKeyring(connection, session);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Log.Info("No desktop keyring answers (" + Describe(e) + "); credentials use their file");
            connection?.Dispose();
            return null;
        }
    }

    public void Dispose() => connection.Dispose();

    public string? Lookup(string key)
    {
        return Guard(() =>
        {
            var item = FindUnlocked(key);
            if (item == null) return null;
            var bytes = Call(connection, item, ItemInterface, "GetSecret", "o",
                (ref MessageWriter w) => w.WriteObjectPath(session),
                (m, _) =>
                {
                    // The reply is one structure: session path, parameters, secret bytes, content
                    // type. Fields can only be read in order, so the path and the first array are
                    // read just to move past them; the second array is the secret, and the content
                    // type is left unread.
                    var r = m.GetBodyReader();
                    r.AlignStruct();
                    r.ReadObjectPath();
                    r.ReadArrayOfByte();
                    return r.ReadArrayOfByte();
                });
            return System.Text.Encoding.UTF8.GetString(bytes);
        }, null);
    }

    public bool Store(string key, string value)
    {
        return Guard(() =>
        {
            var collection = Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s",
                (ref MessageWriter w) => w.WriteString("default"),
                (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            // The service answers "/" when no collection has the alias "default", so there is
            // nowhere to store.
            if (collection == "/") return false;
            var secret = System.Text.Encoding.UTF8.GetBytes(value);
            // The signature must match the writes below in order and type: the property
            // dictionary, the secret structure (session, parameters, bytes, content type), then
            // the replace flag. The reply holds the item's path and then a prompt's path; only the
            // second decides the result.
            var prompt = Call(connection, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b",
                (ref MessageWriter w) =>
                {
                    w.WriteDictionary(new Dictionary<string, VariantValue>
                    {
                        ["org.freedesktop.Secret.Item.Label"] = VariantValue.String(Application + " " + key),
                        ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(key)).AsVariantValue(),
                    });
                    w.WriteStructureStart();
                    w.WriteObjectPath(session);
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(secret);
                    w.WriteString("text/plain; charset=utf8");
                    // Replace: an item with the same attributes is overwritten, so storing a key
                    // twice does not leave two items.
                    w.WriteBool(true);
                },
                (m, _) => { var r = m.GetBodyReader(); r.ReadObjectPath(); return r.ReadObjectPathAsString(); });
            // A prompt means the collection is locked and nothing was stored.
            return prompt == "/";
        }, false);
    }

    public void Clear(string key)
    {
        Guard(() =>
        {
            // Deletes each unlocked match, not just the first one Lookup would return. Locked
            // matches stay, and the prompt path in each reply is ignored.
            foreach (var item in Search(key).unlocked)
                Call(connection, item, ItemInterface, "Delete", "", null, (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            return true;
        }, false);
    }

    /// <summary>
    /// Null when no unlocked item matches, even if a locked one does; Lookup then returns null as
    /// for an unknown key.
    /// </summary>
    private string? FindUnlocked(string key) => Search(key).unlocked.FirstOrDefault();

    private (string[] unlocked, string[] locked) Search(string key)
        => Call(connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) =>
            {
                var dict = w.WriteDictionaryStart();
                foreach (var (k, v) in Attributes(key))
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString(k);
                    w.WriteString(v);
                }
                w.WriteDictionaryEnd(dict);
            },
            (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reply carries two arrays, unlocked first, so the order of these two reads
                // matters.
                var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                return (unlocked, locked);
            });

    /// <summary>
    /// Shared by Store and Search: items are found by these exact pairs, so changing a name or
    /// value here hides items stored earlier.
    /// </summary>
    private static Dictionary<string, string> Attributes(string key) => new() { ["application"] = Application, ["key"] = key };

    private T Guard<T>(Func<T> call, T fallback)
    {
        if (broken) return fallback;
        try { return call(); }
        catch (Exception e) when (IsBusFailure(e))
        {
            // Never the value or the key's content in the log: only what went wrong.
            Log.Warning("Desktop keyring call failed (" + Describe(e) + ")");
            // An error reply shows that the service still answers, so only that operation fails
            // and the next one tries the bus again.
            if (e is TimeoutException or DBusConnectionException) broken = true;
            return fallback;
        }
    }

    /// <summary>
    /// Action cannot take a ref parameter; with a plain copy, the caller's writer would not advance
    /// with what the body wrote.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    private static T Call<T>(DBusConnection connection, string path, string iface, string member, string signature,
        BodyWriter? body, MessageValueReader<T> reader)
    {
        MessageBuffer buffer;
        // The writer is a struct holding its own position: it is written and disposed in place, never copied.
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, path, iface, member, signature.Length == 0 ? null : signature, MessageFlags.None);
            body?.Invoke(ref writer);
            buffer = writer.CreateMessage();
        }
        finally { writer.Dispose(); }
        var task = connection.CallMethodAsync(buffer, reader, null);
        try
        {
            // Giving up here ends only the wait; the call itself is not cancelled.
            if (!task.Wait(CallTimeout)) throw new TimeoutException(member);
        }
        catch (AggregateException a) when (a.InnerException != null)
        {
            // Unwrapped so that Guard can recognise DBusConnectionException and Describe can find
            // the service's error name.
            throw a.InnerException;
        }
        return task.Result;
    }

    /// <summary>
    /// Failures that count as "no keyring". ArgumentException and FormatException are included
    /// alongside the connection errors; an exception of any other kind passes through to the
    /// caller.
    /// </summary>
    private static bool IsBusFailure(Exception e)
        => e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException or ObjectDisposedException
            or FormatException or ArgumentException or System.Net.Sockets.SocketException or AggregateException or NotSupportedException;

    /// <summary>
    /// Gives the D-Bus error name for an error reply and otherwise the exception's type name,
    /// leaving out the message text, which could carry details that do not belong in the log.
    /// </summary>
    private static string Describe(Exception e) => e is DBusErrorReplyException r ? r.ErrorName : e.GetType().Name;
}
