using Raylib_cs;

namespace Kinfold.Engine.UI;

/// <summary>
/// Binds a UI graphic's material for its quads in the UI pass: its shader and properties. The
/// quads' own texture sits in the first sampler (texture unit 0, which raylib's batch binds);
/// further samplers take the material's textures.
/// </summary>
internal static class UIMaterials
{
    /// <summary>True when a shader was bound and <see cref="End"/> must follow.</summary>
    public static bool Begin(Material? mat)
    {
        if (mat?.Shader is not { } shader || shader.GetGpuShader() is not { } gpu) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(gpu);
        var samplers = shader.Samplers;
        for (int i = 0; i < samplers.Count; i++)
        {
            var name = samplers[i];
            var offset = mat.GetTextureOffset(name);
            Vec4(shader, gpu, name + "_ST", new Vector4(mat.GetTextureScale(name), offset.X, offset.Y));
            if (i == 0) continue;
            int loc = shader.Location(name);
            var tex = (mat.GetTexture(name) ?? Texture2D.WhiteTexture).GetGpuTexture();
            if (loc >= 0 && tex is { } t) Raylib.SetShaderValueTexture(gpu, loc, t);
        }
        foreach (var kv in mat.colors) Vec4(shader, gpu, kv.Key, kv.Value);
        foreach (var kv in mat.vectors) Vec4(shader, gpu, kv.Key, kv.Value);
        foreach (var kv in mat.floats)
        {
            int loc = shader.Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(gpu, loc, kv.Value, ShaderUniformDataType.Float);
        }
        return true;
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static void Vec4(Shader shader, Raylib_cs.Shader gpu, string name, Vector4 v)
    {
        int loc = shader.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(gpu, loc, v, ShaderUniformDataType.Vec4);
    }
}
