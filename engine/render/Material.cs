namespace Kinfold.Engine;

/// <summary>
/// A shader with named properties: colours, floats, vectors and textures with a scale and
/// offset each. Property names are the shader's uniform names ("_Color", "_MainTex", ...);
/// a texture's scale and offset reach the shader as "NAME_ST" (scale xy, offset zw).
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Vector4> vectors = new();
    internal readonly Dictionary<string, TextureSlot> textures = new();

    internal struct TextureSlot
    {
        public Texture? Texture;
        public Vector2 Scale;
        public Vector2 Offset;
    }

    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "Material";
        colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with its own properties (what a renderer's per-object material is).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        transparent = source.transparent;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public Shader? Shader { get => shader; set { shader = value; Version++; } }
    private Shader? shader;

    /// <summary>Moves with every change of a property, so a kept picture knows to draw again.</summary>
    internal int Version { get; private set; }

    /// <summary>Shown in a kept drawing: its destruction and a new main texture are announced through <see cref="AssetWatch"/>.</summary>
    internal bool Watched;

    protected internal override void ReleaseResources() => AssetWatch.Changed(Watched);

    private bool? transparent;
    /// <summary>Blended and drawn back to front after opaque objects; follows the shader unless set.</summary>
    public bool Transparent { get => transparent ?? Shader?.IsTransparent ?? false; set { transparent = value; Version++; } }

    /// <summary>Draw order among materials: lower first; transparent ones always after opaque ones.</summary>
    public int RenderQueue { get => renderQueue; set { renderQueue = value; Version++; } }
    private int renderQueue = 2000;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }

    public bool HasProperty(string name)
        => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name)
           || (Shader != null && (Shader.Samplers.Contains(name) || Shader.FragmentSource.Contains(name) || Shader.VertexSource.Contains(name)));

    public void SetColor(string name, Color value) => Set(colors, name, value);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetFloat(string name, float value) => Set(floats, name, value);
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    // By property id (Shader.PropertyToID): an id that no name was given for names nothing.
    public bool HasProperty(int id) => Shader.PropertyName(id) is { } n && HasProperty(n);
    public void SetColor(int id, Color value) { if (Shader.PropertyName(id) is { } n) SetColor(n, value); }
    public Color GetColor(int id) => Shader.PropertyName(id) is { } n ? GetColor(n) : Color.Black;
    public void SetFloat(int id, float value) { if (Shader.PropertyName(id) is { } n) SetFloat(n, value); }
    public float GetFloat(int id) => Shader.PropertyName(id) is { } n ? GetFloat(n) : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    private void Set<T>(Dictionary<string, T> into, string name, T value) { if (Store(into, name, value)) Version++; }

    // A value set again as it was is no change: code that sets its colours every frame leaves a kept picture kept.
    internal static bool Store<T>(Dictionary<string, T> into, string name, T value)
    {
        if (into.TryGetValue(name, out var old) && EqualityComparer<T>.Default.Equals(old, value)) return false;
        into[name] = value;
        return true;
    }

    private void SetSlot(string name, TextureSlot slot)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old.Texture, slot.Texture) && old.Scale == slot.Scale && old.Offset == slot.Offset) return;
        textures[name] = slot;
        Version++;
    }

    public void SetTexture(string name, Texture? texture)
    {
        var slot = Slot(name);
        if (name == MainTextureProperty && !ReferenceEquals(slot.Texture, texture)) AssetWatch.Changed(Watched);
        slot.Texture = texture;
        SetSlot(name, slot);
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var s) && EngineObject.Alive(s.Texture) ? s.Texture : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = Slot(name);
        slot.Scale = scale;
        SetSlot(name, slot);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = Slot(name);
        slot.Offset = offset;
        SetSlot(name, slot);
    }

    public Vector2 GetTextureScale(string name) => Slot(name).Scale;
    public Vector2 GetTextureOffset(string name) => Slot(name).Offset;

    private TextureSlot Slot(string name)
        => textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    public IEnumerable<string> TexturePropertyNames => textures.Keys;

    private static Material? lit, unlit, transparentDefault;

    /// <summary>The default lit material ("shaders/lit"), white.</summary>
    public static Material DefaultLit => lit is { IsAlive: true } ? lit : lit = new Material(Shader.Find("shaders/lit")) { Name = "Default-Lit" };
    public static Material DefaultUnlit => unlit is { IsAlive: true } ? unlit : unlit = new Material(Shader.Find("shaders/unlit")) { Name = "Default-Unlit" };
    public static Material DefaultTransparent => transparentDefault is { IsAlive: true } ? transparentDefault
        : transparentDefault = new Material(Shader.Find("shaders/transparent")) { Name = "Default-Transparent", Transparent = true };
}

/// <summary>Per-renderer overrides of material properties, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Vector4> vectors = new();
    internal readonly Dictionary<string, Texture?> textures = new();

    /// <summary>Moves with every change, as <see cref="Material"/>'s does.</summary>
    internal int Version { get; private set; }

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;
    public void SetColor(string name, Color value) => Set(colors, name, value);
    public void SetFloat(string name, float value) => Set(floats, name, value);
    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);
    public void SetTexture(string name, Texture? value)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
        textures[name] = value;
        Version++;
    }

    private void Set<T>(Dictionary<string, T> into, string name, T value) { if (Material.Store(into, name, value)) Version++; }
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void Clear()
    {
        if (IsEmpty) return;
        colors.Clear(); floats.Clear(); vectors.Clear(); textures.Clear();
        Version++;
    }
}
