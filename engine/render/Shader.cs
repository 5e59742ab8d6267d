using System.Text.RegularExpressions;
using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// A GLSL program read from assets/shaders as one ".shader" file holding both stages after
/// "#vertex" and "#fragment" lines; the header above them names its kind ("lit", "unlit",
/// "transparent"). Its sampler2D uniforms are the named textures a material
/// can set; "texture0" is the main texture.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private Raylib_cs.Shader gpu;
    private bool gpuTried;
    private readonly Dictionary<string, int> locations = new();

    private Shader(string name, string vertex, string fragment)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
        var samplers = SamplerPattern().Matches(fragment).Select(m => m.Groups[1].Value).Distinct().ToArray();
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

    [GeneratedRegex(@"\blit\b")]
    private static partial Regex LitPattern();

    [GeneratedRegex(@"uniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerPattern();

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
            IsLit = LitPattern().IsMatch(header),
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

    internal Raylib_cs.Shader? GetGpuShader()
    {
        if (Application.IsHeadless || destroyed) return null;
        if (gpu.Id != 0) return gpu;
        if (gpuTried) return null;
        gpuTried = true;
        gpu = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (gpu.Id == 0 || gpu.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader {Name} did not compile; objects using it are drawn with the default shader");
            gpu = default;
            return null;
        }
        unsafe
        {
            // raylib binds material map i to the location in slot MAP_DIFFUSE + i; name our samplers into those slots.
            for (int i = 0; i < Samplers.Count && i < RenderSystem.TextureSlots; i++)
                gpu.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Raylib.GetShaderLocation(gpu, Samplers[i]);
        }
        return gpu;
    }

    internal int Location(string uniform)
    {
        if (locations.TryGetValue(uniform, out var loc)) return loc;
        loc = gpu.Id == 0 ? -1 : Raylib.GetShaderLocation(gpu, uniform);
        locations[uniform] = loc;
        return loc;
    }

    protected internal override void ReleaseResources()
    {
        if (gpu.Id != 0 && !Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadShader(gpu);
        gpu = default;
    }
}
