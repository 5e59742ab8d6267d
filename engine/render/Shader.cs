using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// A GLSL program read from assets/shaders as one ".shader" file holding both stages after
/// "#vertex" and "#fragment" lines; the header above them names its kind ("lit", "unlit",
/// "transparent"). Its sampler2D uniforms are the named textures a material
/// can set; "texture0" is the main texture.
/// </summary>
public sealed class Shader : EngineObject
{
    private Shader(string name, string vertex, string fragment)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
        var samplers = SamplerNames(fragment).Distinct().ToArray();
        Samplers = samplers;
        ScaleOffsetNames = Array.ConvertAll(samplers, n => n + "_ST");
    }

    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> propertyNames = new();

    /// <summary>The id of a property name: one id per name for the whole process, never reused.</summary>
    public static int PropertyToID(string name)
    {
        lock (propertyIds)
        {
            if (propertyIds.TryGetValue(name, out var id)) return id;
            id = propertyNames.Count;
            propertyNames.Add(name);
            propertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name an id was given for, or null for an id <see cref="PropertyToID"/> never gave.</summary>
    public static string? PropertyName(int id)
    {
        lock (propertyIds) return (uint)id < (uint)propertyNames.Count ? propertyNames[id] : null;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>The sampler uniforms in declaration order; at most seven are bound.</summary>
    public IReadOnlyList<string> Samplers { get; }
    /// <summary>Each sampler's scale-and-offset uniform ("NAME_ST"), named once rather than at every draw.</summary>
    internal string[] ScaleOffsetNames { get; }
    /// <summary>Drawn after opaque objects, back to front, blended.</summary>
    public bool IsTransparent { get; init; }
    /// <summary>Lit shaders receive the light uniforms.</summary>
    public bool IsLit { get; init; }

    // Read by hand rather than by regular expressions, which a game otherwise without them would load for these two.

    // "lit" as a word of its own in the header.
    private static bool SaysLit(string header)
    {
        for (int at = header.IndexOf("lit", StringComparison.Ordinal); at >= 0; at = header.IndexOf("lit", at + 1, StringComparison.Ordinal))
            if ((at == 0 || !IsWordChar(header[at - 1])) && (at + 3 == header.Length || !IsWordChar(header[at + 3]))) return true;
        return false;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.ConnectorPunctuation;

    // The names of "uniform sampler2D NAME;" declarations, in order.
    private static IEnumerable<string> SamplerNames(string source)
    {
        const string Uniform = "uniform", Sampler = "sampler2D";
        for (int at = source.IndexOf(Uniform, StringComparison.Ordinal); at >= 0; at = source.IndexOf(Uniform, at + 1, StringComparison.Ordinal))
        {
            int k = at + Uniform.Length;
            int spaces = Spaces(source, k);
            if (spaces == 0 || string.CompareOrdinal(source, k + spaces, Sampler, 0, Sampler.Length) != 0) continue;
            k += spaces + Sampler.Length;
            spaces = Spaces(source, k);
            if (spaces == 0) continue;
            k += spaces;
            int nameStart = k;
            while (k < source.Length && IsWordChar(source[k])) k++;
            if (k == nameStart) continue;
            int end = k + Spaces(source, k);
            if (end < source.Length && source[end] == ';') yield return source[nameStart..k];
        }
    }

    private static int Spaces(string s, int from)
    {
        int k = from;
        while (k < s.Length && char.IsWhiteSpace(s[k])) k++;
        return k - from;
    }

    /// <summary>Parses a ".shader" file's text; null (with a log line) when a stage is missing.</summary>
    public static Shader? Parse(string name, string text)
    {
        int v = text.IndexOf("#vertex", StringComparison.Ordinal);
        int f = text.IndexOf("#fragment", StringComparison.Ordinal);
        if (v < 0 || f < 0 || f < v)
        {
            Log.Error($"Shader {name} needs a #vertex section followed by a #fragment section");
            return null;
        }
        var header = text[..v];
        var vs = text[(v + "#vertex".Length)..f].Trim();
        var fs = text[(f + "#fragment".Length)..].Trim();
        return new Shader(name, vs, fs)
        {
            IsTransparent = header.Contains("transparent", StringComparison.OrdinalIgnoreCase),
            IsLit = SaysLit(header),
        };
    }

    public static Shader FromSource(string name, string vertex, string fragment, bool lit = false, bool transparent = false)
        => new(name, vertex, fragment) { IsLit = lit, IsTransparent = transparent };

    private static bool loaderAdded;

    internal static void EnsureLoader()
    {
        if (loaderAdded) return;
        loaderAdded = true;
        Resources.RegisterLoader(path => Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path)), ".shader");
    }

    /// <summary>A shader by resource name ("shaders/lit" or just "lit"); null with a log line when missing.</summary>
    public static Shader? Find(string name)
    {
        EnsureLoader();
        var key = Resources.Normalize(name);
        if (!key.Contains('/') && Resources.Exists("shaders/" + key)) key = "shaders/" + key;
        return Resources.Load<Shader>(key);
    }

    // ---- GPU -----------------------------------------------------------------------------------

    /// <summary>
    /// Defined when a shader is compiled for a material without a main texture: a fragment stage
    /// that tests it skips the read of a plain white texture, which is most of a software
    /// rasteriser's work for a pixel of such a material.
    /// </summary>
    public const string NoMainTextureDefine = "NO_MAIN_TEXTURE";

    private sealed class GpuProgram
    {
        public Raylib_cs.Shader Gpu;
        public bool Tried;
        public readonly Dictionary<string, int> Locations = new();
    }

    private readonly GpuProgram textured = new();
    private GpuProgram? untextured;

    /// <summary>Whether the fragment stage has a form for materials without a main texture.</summary>
    internal bool HasUntexturedForm => hasUntexturedForm ??= HasForm(NoMainTextureDefine);
    private bool? hasUntexturedForm;

    /// <param name="noMainTexture">The form for a material without a main texture, where the shader has one.</param>
    internal Raylib_cs.Shader? GetGpuShader(bool noMainTexture = false)
    {
        if (Application.IsHeadless || destroyed) return null;
        var program = Program(noMainTexture);
        if (program.Gpu.Id != 0) return program.Gpu;
        if (program.Tried) return null;
        program.Tried = true;
        var fragment = program == textured ? FragmentSource : WithDefine(FragmentSource, NoMainTextureDefine);
        var gpu = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
        {
            if (program != textured)
            {
                // Its materials are drawn by the full form, which reads the white texture.
                Log.Error($"Shader {Name} did not compile with {NoMainTextureDefine}; its full form draws instead");
                return GetGpuShader();
            }
            Log.Error($"Shader {Name} did not compile; objects using it are drawn with the default shader");
            return null;
        }
        unsafe
        {
            // raylib binds material map i to the location in slot MAP_DIFFUSE + i; name our samplers into those slots.
            for (int i = 0; i < Samplers.Count && i < RenderSystem.TextureSlots; i++)
                gpu.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Raylib.GetShaderLocation(gpu, Samplers[i]);
        }
        program.Gpu = gpu;
        return gpu;
    }

    private GpuProgram Program(bool noMainTexture)
    {
        if (!noMainTexture || !HasUntexturedForm) return textured;
        untextured ??= new GpuProgram();
        return untextured.Tried && untextured.Gpu.Id == 0 ? textured : untextured;
    }

    /// <summary>Whether the fragment stage has a form selected by <paramref name="define"/> (an "#ifdef" or "#ifndef" of it).</summary>
    public bool HasForm(string define)
        => FragmentSource.Contains("#ifdef " + define, StringComparison.Ordinal) || FragmentSource.Contains("#ifndef " + define, StringComparison.Ordinal);

    private Dictionary<string, Shader>? forms;

    /// <summary>
    /// This shader compiled with <paramref name="define"/> defined in its fragment stage, made once
    /// and kept: a material can draw the parts where a shader's general work is not needed with it.
    /// </summary>
    public Shader WithForm(string define)
    {
        forms ??= new Dictionary<string, Shader>();
        if (forms.TryGetValue(define, out var form) && form.IsAlive) return form;
        form = new Shader(Name + " " + define, VertexSource, WithDefine(FragmentSource, define)) { IsLit = IsLit, IsTransparent = IsTransparent };
        forms[define] = form;
        return form;
    }

    // The define goes after the "#version" line, which must come first.
    internal static string WithDefine(string source, string define)
    {
        var line = "#define " + define + "\n";
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return line + source;
        int end = source.IndexOf('\n');
        return end < 0 ? source + "\n" + line : source.Insert(end + 1, line);
    }

    internal int Location(string uniform, bool noMainTexture = false)
    {
        var program = Program(noMainTexture);
        if (program.Locations.TryGetValue(uniform, out var loc)) return loc;
        loc = program.Gpu.Id == 0 ? -1 : Raylib.GetShaderLocation(program.Gpu, uniform);
        program.Locations[uniform] = loc;
        return loc;
    }

    protected internal override void ReleaseResources()
    {
        Release(textured);
        if (untextured != null) Release(untextured);
        if (forms != null)
            foreach (var form in forms.Values) DestroyImmediate(form);
    }

    private static void Release(GpuProgram program)
    {
        if (program.Gpu.Id != 0 && !Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadShader(program.Gpu);
        program.Gpu = default;
    }
}
