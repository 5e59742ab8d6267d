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

    public Shader? Shader { get; set; }

    /// <summary>Shown in a kept drawing: its destruction and a new main texture are announced through <see cref="AssetWatch"/>.</summary>
    internal bool Watched;

    protected internal override void ReleaseResources() => AssetWatch.Changed(Watched);

    private bool? transparent;
    /// <summary>Blended and drawn back to front after opaque objects; follows the shader unless set.</summary>
    public bool Transparent { get => transparent ?? Shader?.IsTransparent ?? false; set => transparent = value; }

    /// <summary>Draw order among materials: lower first; transparent ones always after opaque ones.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }

    public bool HasProperty(string name)
        => colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name)
           || (Shader != null && (Shader.Samplers.Contains(name) || Shader.FragmentSource.Contains(name) || Shader.VertexSource.Contains(name)));

    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    // By property id (Shader.PropertyToID): an id that no name was given for names nothing.
    public bool HasProperty(int id) => Shader.PropertyName(id) is { } n && HasProperty(n);
    public void SetColor(int id, Color value) { if (Shader.PropertyName(id) is { } n) SetColor(n, value); }
    public Color GetColor(int id) => Shader.PropertyName(id) is { } n ? GetColor(n) : Color.Black;
    public void SetFloat(int id, float value) { if (Shader.PropertyName(id) is { } n) SetFloat(n, value); }
    public float GetFloat(int id) => Shader.PropertyName(id) is { } n ? GetFloat(n) : 0f;
    public void SetInt(string name, int value) => floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? texture)
    {
        var slot = Slot(name);
        if (name == MainTextureProperty && !ReferenceEquals(slot.Texture, texture)) AssetWatch.Changed(Watched);
        slot.Texture = texture;
        textures[name] = slot;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var s) && EngineObject.Alive(s.Texture) ? s.Texture : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = Slot(name);
        slot.Scale = scale;
        textures[name] = slot;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = Slot(name);
        slot.Offset = offset;
        textures[name] = slot;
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

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public void SetTexture(string name, Texture? value) => textures[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void Clear() { colors.Clear(); floats.Clear(); vectors.Clear(); textures.Clear(); }
}
