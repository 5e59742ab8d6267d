namespace Kinfold.Engine;

/// <summary>
/// The one registry of named resources: templates (object trees built in code), data assets,
/// text, bytes, textures, sprites, fonts, sounds and models. Files under assets/ are indexed at
/// start by their path without extension; "/" and "\" are one separator and case does not matter.
/// A name is only ever looked up in the registry: it never becomes a file path.
/// </summary>
public static class Resources
{
    private static readonly StringComparer cmp = StringComparer.OrdinalIgnoreCase;
    private static readonly Dictionary<string, List<EngineObject>> registered = new(cmp);
    private static readonly Dictionary<string, Func<GameObject>> templateBuilders = new(cmp);
    private static readonly Dictionary<string, GameObject> templates = new(cmp);
    private static readonly Dictionary<string, List<string>> files = new(cmp);
    private static readonly Dictionary<string, EngineObject> fileCache = new(cmp);
    private static readonly Dictionary<string, Func<string, string, EngineObject?>> loaders = new(cmp);
    private static string? root;
    private static bool indexed;

    static Resources()
    {
        RegisterLoader(name => new TextAsset(NameOf(name), File.ReadAllBytes(name)), ".txt", ".json", ".csv", ".xml", ".bytes", ".tsv", ".md", ".html");
        RegisterLoader(name => new FontAsset(NameOf(name), name), ".ttf", ".otf");
        RegisterLoader(LoadPicture, PictureExtensions);
    }

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>The assets folder: beside the binaries, or found upwards from them (a checkout).</summary>
    public static string? AssetsRoot
    {
        get
        {
            if (root != null) return root;
            var env = Environment.GetEnvironmentVariable("KINFOLD_ASSETS_DIR");
            if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return root = Path.GetFullPath(env);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return root = candidate;
            }
            return null;
        }
    }

    public static void SetAssetsRoot(string? path)
    {
        root = path == null ? null : Path.GetFullPath(path);
        indexed = false;
        files.Clear();
        fileCache.Clear();
        EndPrefetch();
    }

    // ---- Pictures decoded ahead: what a start is known to load, decoded on workers while the window opens ----

    private static readonly FilesReadAhead<(int w, int h, Color32[] pixels)?> prefetched = new();
    private static List<string>? loadedPictures;

    /// <summary>From now on, the names of the pictures read from files are noted, in order, until <see cref="StopNotingPictures"/>.</summary>
    public static void NotePictures() => loadedPictures = new List<string>();

    /// <summary>The pictures read from files since <see cref="NotePictures"/>, each once; noting stops.</summary>
    public static IReadOnlyList<string> StopNotingPictures()
    {
        var noted = loadedPictures ?? [];
        loadedPictures = null;
        return noted.Distinct(cmp).ToList();
    }

    /// <summary>
    /// Starts decoding, on worker threads, the pictures of <paramref name="names"/>: resource names
    /// looked up in the assets' index (a name that is not there is passed over). Loading one of them
    /// takes its decoded pixels. Call on the thread that loads resources.
    /// </summary>
    public static int Prefetch(IEnumerable<string> names)
    {
        EnsureIndexed();
        int started = 0;
        foreach (var name in names)
        {
            if (string.IsNullOrWhiteSpace(name) || !files.TryGetValue(Normalize(name), out var paths)) continue;
            foreach (var path in paths)
                if (PictureExtensions.Contains(Path.GetExtension(path), cmp) && prefetched.Start(path, Decode))
                    started++;
        }
        return started;
    }

    /// <summary>Lets go of the pictures decoded ahead that nothing loaded.</summary>
    public static void EndPrefetch() => prefetched.Clear();

    /// <summary>Done when every picture started ahead has been read and decoded (or failed to be).</summary>
    internal static Task PrefetchSettled() => prefetched.Settled();

    private static (int w, int h, Color32[] pixels)? Decode(string path)
    {
        try { return ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var pixels) ? (w, h, pixels) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // A picture decoded ahead is taken as it is; one that could not be (or was not) is read here,
    // which also says why it failed.
    private static EngineObject? LoadPicture(string path)
    {
        if (prefetched.TryTake(path, out var ahead) && ahead is { } d)
        {
            var tex = new Texture2D(1, 1) { Name = NameOf(path) };
            tex.Adopt(d.w, d.h, d.pixels, path);
            return tex;
        }
        return Texture2D.FromFile(path);
    }

    /// <summary>Adds a reader for files with the given extensions (for example sounds or models).</summary>
    public static void RegisterLoader(Func<string, EngineObject?> load, params string[] extensions)
    {
        foreach (var ext in extensions) loaders[ext] = (path, _) => load(path);
        indexed = false;
    }

    internal static void Reset()
    {
        registered.Clear();
        templateBuilders.Clear();
        templates.Clear();
        fileCache.Clear();
    }

    /// <summary>
    /// Lets go of the decoded pixels of every loaded picture file not yet drawn (a drawn one let
    /// its copy go at upload): a scene's build loads pictures it shows only later, or never (every
    /// theme's sliced sprites), and one drawn later reads its file again. Returns how many let go.
    /// </summary>
    public static int LetGoOfUndrawnPictures()
    {
        int let = 0;
        foreach (var asset in fileCache.Values)
            if (asset is Texture2D { IsAlive: true } tex && tex.LetPixelsGoToFile()) let++;
        return let;
    }

    /// <summary>
    /// Lets go of the GPU copies of the loaded picture files that no frame since <paramref name="frame"/>
    /// drew (a scene's that the next one does not show): each reads its file again when drawn. Returns how many let go.
    /// </summary>
    internal static int LetGoOfPicturesUndrawnSince(int frame)
    {
        int let = 0;
        foreach (var asset in fileCache.Values)
            if (asset is Texture2D { IsAlive: true } tex && tex.LetGpuCopyGoIfUndrawnSince(frame)) let++;
        return let;
    }

    public static string Normalize(string name) => name.Replace('\\', '/').Trim('/');

    /// <summary>Registers an asset under a name; several assets of different types may share a name.</summary>
    public static void Register(string name, EngineObject asset)
    {
        var key = Normalize(name);
        if (!registered.TryGetValue(key, out var list)) registered[key] = list = new List<EngineObject>();
        list.RemoveAll(a => a.GetType() == asset.GetType());
        list.Add(asset);
    }

    /// <summary>Registers an object template, built by <paramref name="build"/> on first use. Its objects never wake.</summary>
    public static void RegisterTemplate(string name, Func<GameObject> build)
    {
        var key = Normalize(name);
        templateBuilders[key] = build;
        templates.Remove(key);
    }

    public static bool Exists(string name) => Find(name, typeof(EngineObject), false) != null;

    /// <summary>The resource of type <typeparamref name="T"/> by name, or null (with a log line).</summary>
    public static T? Load<T>(string name) where T : EngineObject => (T?)Find(name, typeof(T), true);

    public static EngineObject? Load(string name, Type type) => Find(name, type, true);

    public static GameObject? LoadTemplate(string name) => Load<GameObject>(name);

    /// <summary>Every resource of type <typeparamref name="T"/> whose name lies in <paramref name="folder"/>.</summary>
    public static List<T> LoadAll<T>(string folder) where T : EngineObject
    {
        EnsureIndexed();
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var names = registered.Keys.Concat(templateBuilders.Keys).Concat(files.Keys)
            .Where(n => n.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .Distinct(cmp).OrderBy(n => n, StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var n in names)
            if (Find(n, typeof(T), false) is T t) list.Add(t);
        return list;
    }

    /// <summary>
    /// Lets go of every loaded file asset that nothing else holds: the cache drops its own hold,
    /// a collection runs, and what survived (something still uses it) returns to the cache.
    /// Registered assets and templates stay. Done when it returns; tasks may yield it.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        int before = fileCache.Count;
        var held = DropCache();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        foreach (var (path, weak) in held)
            if (weak.TryGetTarget(out var asset) && asset.IsAlive) fileCache[path] = asset;
        Log.Info($"Unloaded {before - fileCache.Count} unused assets");
        var done = new AsyncOperation();
        done.MarkDone();
        return done;
    }

    // A separate frame, so no strong reference to a cached asset outlives the drop on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference<EngineObject>)> DropCache()
    {
        var held = new List<(string, WeakReference<EngineObject>)>(fileCache.Count);
        foreach (var kv in fileCache) held.Add((kv.Key, new WeakReference<EngineObject>(kv.Value)));
        fileCache.Clear();
        return held;
    }

    private static EngineObject? Find(string? name, Type type, bool logMissing)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            if (logMissing) Log.Warning($"Resource name is empty ({type.Name})");
            return null;
        }
        var key = Normalize(name);
        if (registered.TryGetValue(key, out var list))
        {
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].IsAlive && type.IsInstanceOfType(list[i])) return list[i];
        }
        if (type.IsAssignableFrom(typeof(GameObject)) && templateBuilders.TryGetValue(key, out var build))
        {
            if (!templates.TryGetValue(key, out var t) || !t.IsAlive)
            {
                try { t = World.BuildTemplate(build); }
                catch (Exception e) { Log.Exception(e, null, $"building template {key}"); t = null; }
                if (t != null) templates[key] = t;
            }
            if (t != null) return t;
        }
        var fromFile = LoadFile(key, type);
        if (fromFile != null) return fromFile;
        if (type == typeof(Sprite) && Find(name, typeof(Texture2D), false) is Texture2D tex)
        {
            var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
            sprite.Name = NameOf(key);
            Register(key, sprite);
            return sprite;
        }
        if (logMissing) Log.Warning($"Resource not found: {key} ({type.Name})");
        return null;
    }

    private static EngineObject? LoadFile(string key, Type type)
    {
        EnsureIndexed();
        if (!files.TryGetValue(key, out var paths)) return null;
        foreach (var path in paths)
        {
            if (fileCache.TryGetValue(path, out var cached) && cached.IsAlive)
            {
                if (type.IsInstanceOfType(cached)) return cached;
                continue;
            }
            if (!loaders.TryGetValue(Path.GetExtension(path), out var load)) continue;
            EngineObject? asset;
            try { asset = load(path, key); }
            catch (Exception e) { Log.Error($"Resource {key} could not be read: {e.Message}"); continue; }
            if (asset == null) continue;
            if (asset is Texture2D) loadedPictures?.Add(key);
            if (asset.Name.Length == 0) asset.Name = NameOf(path);
            fileCache[path] = asset;
            if (type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    private static void EnsureIndexed()
    {
        if (indexed) return;
        indexed = true;
        files.Clear();
        var dir = AssetsRoot;
        if (dir == null) return;
        foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, path).Replace('\\', '/');
            var ext = Path.GetExtension(rel);
            if (ext.Length == 0 || !loaders.ContainsKey(ext)) continue;
            var key = rel[..^ext.Length];
            if (!files.TryGetValue(key, out var list)) files[key] = list = new List<string>();
            list.Add(path);
        }
    }
}
