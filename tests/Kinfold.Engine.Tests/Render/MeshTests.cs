/*
 * Tests meshes, materials, shaders and textures through the data held in main memory. The tests
 * run headless, so nothing is uploaded, and DropPixels and DropArrays are called directly to reach
 * the state that follows an upload. Faulty input is refused in different ways: bad triangle lists
 * and shader files are logged and read back through Errors(), while touching data that has been
 * let go throws. Version numbers on a mesh mark each change to its contents.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class MeshTests : EngineTest
{
    /// <summary>
    /// The numbers are the expected bounds along X, Y and Z. Cylinder and capsule are 2 high, the
    /// plane is 10 by 10 with no height, and the quad has no depth.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_size_and_outward_clockwise_faces(PrimitiveType type, float x, float y, float z)
    {
        var m = Primitives.Create(type);
        var size = m.Bounds.Size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
        Assert.Equal(0f, m.Bounds.Center.Length(), 3);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.Equal(m.VertexCount, m.UV2.Length);
        Assert.Equal(m.VertexCount, m.Tangents.Length);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        // Without this an empty mesh would pass, because the loop below would have nothing to
        // check.
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise seen from the front in a left-handed world: the cross product points outwards.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The sum of the corner normals points roughly where the face should look, even on
            // smooth shapes where the three differ. Only the sign of the dot product matters, so
            // neither vector needs unit length.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Quad_normals_recalculate_towards_minus_z()
    {
        var m = Primitives.Quad();
        // Empties the stored normals first, so the check sees recalculated values and not those
        // the quad was built with.
        m.Normals = Array.Empty<Vector3>();
        m.RecalculateNormals();
        foreach (var normal in m.Normals) Assert.Equal(-Vector3.UnitZ, normal);
    }

    [Fact]
    public void Submeshes_keep_their_own_triangles_and_bad_lists_are_refused()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX } };
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 0, 2, 3 }, 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new[] { 0, 2, 3 }, m.GetTriangles(1));
        // Triangles joins the lists of both submeshes: 3 + 3 indices.
        Assert.Equal(6, m.Triangles.Length);

        // Index 9 is outside the four vertices, and the next list of two indices isn't a whole
        // triangle. Each call logs an error and leaves the submesh with its previous list.
        m.SetTriangles(new[] { 0, 1, 9 }, 1);
        m.SetTriangles(new[] { 0, 1 }, 0);
        Assert.Equal(new[] { 0, 2, 3 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(2, Errors().Length);

        // Three normals don't match four vertices, so the array isn't taken.
        m.Normals = new Vector3[3];
        Assert.Empty(m.Normals);
    }

    [Fact]
    public void Bounds_follow_vertex_changes()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 4, 2) } };
        Assert.Equal(new Vector3(1, 2, 2), m.Bounds.Center);
        Assert.Equal(new Vector3(4, 4, 0), m.Bounds.Size);
        int version = m.Version;
        // The bounds must follow without a call to RecalculateBounds, and Version must differ so
        // that a holder of older data can notice the change.
        m.Vertices = new[] { Vector3.Zero, Vector3.One };
        Assert.Equal(new Vector3(0.5f), m.Bounds.Center);
        Assert.NotEqual(version, m.Version);
    }

    [Fact]
    public void Large_submeshes_split_into_sixteen_bit_pieces_keeping_every_triangle()
    {
        const int quads = 20_000; // 80,000 vertices
        var tris = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Each quad has four vertices of its own and uses two of them twice, so the list needs
            // 80,000 distinct vertices, more than 16-bit indices can reach.
            int b = q * 4;
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var chunks = MeshSplitter.Split(tris.ToArray(), MeshSplitter.MaxVertices).ToList();
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.vertexMap.Length <= MeshSplitter.MaxVertices));
        // Indices in a piece are local to it, and vertexMap leads from them back to the original
        // vertex. Joining the pieces in order must give the same list, so no triangle may be lost
        // or moved.
        var rebuilt = chunks.SelectMany(c => c.indices.Select(i => c.vertexMap[i])).ToArray();
        Assert.Equal(tris, rebuilt);
    }

    // A vertex shared across a cut must be mapped afresh in the next piece, and unused or
    // out-of-order vertices must not leave holes in a piece's vertex list.
    [Theory]
    [InlineData(new[] { 7, 2, 5, 5, 2, 9 }, 65535, 1)]
    [InlineData(new[] { 0, 1, 2, 2, 1, 3, 3, 1, 4, 0, 4, 1 }, 4, 2)]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3, 0, 3, 1 }, 3, 3)]
    public void Split_pieces_rebuild_the_triangle_list_with_distinct_vertices_within_the_limit(int[] tris, int max, int pieces)
    {
        // In the second row, with a limit of 4, the first two triangles use vertices 0 to 3. The
        // third needs 4 as a fifth, so a new piece starts there and maps 3 and 1 again. In the
        // third row, with a limit of 3, every triangle brings a vertex its predecessor lacks,
        // hence three pieces.
        var chunks = MeshSplitter.Split(tris, max).ToList();
        Assert.Equal(pieces, chunks.Count);
        Assert.All(chunks, c =>
        {
            Assert.True(c.vertexMap.Length <= max);
            // The first count rules out a vertex listed twice in a piece, and the second an entry
            // that no index uses.
            Assert.Equal(c.vertexMap.Length, c.vertexMap.Distinct().Count());
            Assert.Equal(c.vertexMap.Length, c.indices.Distinct().Count());
        });
        Assert.Equal(tris, chunks.SelectMany(c => c.indices.Select(i => c.vertexMap[i])).ToArray());
    }

    [Fact]
    public void Renderer_materials_are_per_submesh_shared_until_asked_for_and_copied_after()
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube);
        var r = go.GetComponent<MeshRenderer>()!;
        var shared = new Material(Material.DefaultLit) { Color = Color.Red };
        r.SharedMaterials = new[] { shared, Material.DefaultUnlit };
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.Same(shared, r.SharedMaterial);

        // Reading Material gives this renderer its own copy, so colouring it must leave the shared
        // one red. The second read returns that same copy instead of making another.
        var own = r.Material!;
        own.Color = Color.Blue;
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(own, r.Material);
        Assert.Equal(2, r.Materials.Length);

        // A renderer that hasn't been asked for its own material uses the default object itself,
        // so changing that default would affect others.
        var other = Primitives.CreateObject(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        Assert.Same(Material.DefaultLit, other.SharedMaterial);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        // The quarter turn about Y swings the side of length 2 from X to Z, so the world box
        // measures 1 along X and 2 along Z. Swapping only the position or scale into the local box
        // would miss this.
        go.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var b = go.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(5f, b.Center.X, 4);
        Assert.Equal(1f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Z, 3);
    }

    [Fact]
    public void Material_properties_are_named_with_scale_and_offset()
    {
        var m = new Material(Shader.Find("lit"));
        Assert.NotNull(m.Shader);
        Assert.True(m.Shader!.IsLit);
        Assert.Contains("_MainTex", m.Shader.Samplers);
        Assert.True(m.HasProperty("_MainTex"));
        var tex = new Texture2D(2, 2);
        // Scale and offset are kept per texture name. A name that has not been set, such as
        // "_Other" below, reads a scale of one.
        m.SetTexture("_MaskTex", tex);
        m.SetTextureScale("_MaskTex", new Vector2(2, 3));
        m.SetTextureOffset("_MaskTex", new Vector2(0.5f, 0));
        m.SetFloat("_Strength", 0.25f);
        Assert.Same(tex, m.GetTexture("_MaskTex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MaskTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_MaskTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_Other"));
        Assert.Equal(0.25f, m.GetFloat("_Strength"));
        Assert.False(m.Transparent);
        Assert.True(Material.DefaultTransparent.Transparent);
        Assert.False(Material.DefaultUnlit.Shader!.IsLit);
    }

    /// <summary>
    /// The first text has a fragment stage but no vertex stage, and the second has neither. Parse
    /// answers with null and a single logged error instead of throwing, so callers have to check
    /// the result.
    /// </summary>
    [Theory]
    [InlineData("// lit\n#fragment\nvoid main(){}")]
    [InlineData("// lit\nno stages at all")]
    public void Shader_files_without_both_stages_are_refused(string text)
    {
        Assert.Null(Shader.Parse("broken", text));
        Assert.Single(Errors());
    }

    /// <summary>The form without a main texture is named right after "#version", which GLSL wants first.</summary>
    [Theory]
    [InlineData("#version 330\nvoid main(){}", "#version 330\n#define NO_MAIN_TEXTURE\nvoid main(){}")]
    [InlineData("#version 330", "#version 330\n#define NO_MAIN_TEXTURE\n")]
    [InlineData("void main(){}", "#define NO_MAIN_TEXTURE\nvoid main(){}")]
    public void The_untextured_form_defines_its_name_after_the_version(string source, string compiled)
        => Assert.Equal(compiled, Shader.WithDefine(source, Shader.NoMainTextureDefine));

    [Theory]
    [InlineData("lit", true)]
    [InlineData("unlit", true)]
    [InlineData("fog", false)]
    [InlineData("transparent", false)]
    public void The_shipped_shaders_that_have_an_untextured_form(string name, bool has)
        => Assert.Equal(has, Shader.Find(name)!.HasUntexturedForm);

    /// <summary>A named form is made once per define, keeps the shader's samplers and kind, and goes with its shader.</summary>
    [Fact]
    public void A_shaders_form_is_kept_per_define_and_destroyed_with_it()
    {
        // The leading comment line decides the kind: "unlit, transparent" is what makes
        // IsTransparent true and IsLit false below. The #ifdef in the fragment stage is what makes
        // HasForm true for SOLID.
        var shader = Shader.Parse("solid test", "// unlit, transparent\n#vertex\n#version 330\nvoid main(){}\n#fragment\n#version 330\n"
            + "uniform sampler2D _MainTex;\nuniform sampler2D _Mask;\nvoid main(){\n#ifdef SOLID\n#else\n#endif\n}")!;
        Assert.True(shader.HasForm("SOLID"));
        Assert.False(shader.HasForm("OTHER"));
        var form = shader.WithForm("SOLID");
        Assert.Same(form, shader.WithForm("SOLID"));
        Assert.NotSame(form, shader.WithForm("OTHER"));
        // The define goes into the fragment stage, after its version line, while the vertex stage
        // stays as it was.
        Assert.StartsWith("#version 330\n#define SOLID\n", form.FragmentSource);
        Assert.Equal(shader.VertexSource, form.VertexSource);
        Assert.Equal(shader.Samplers, form.Samplers);
        Assert.Equal((true, false), (form.IsTransparent, form.IsLit));
        // The forms belong to the shader they were made from, so nobody may keep using one after
        // the shader is destroyed.
        EngineObject.DestroyImmediate(shader);
        Assert.False(form.IsAlive);
    }

    [Fact]
    public void Textures_keep_pixels_per_format()
    {
        var alpha = new Texture2D(2, 1, TextureFormat.Alpha8);
        // Alpha8 stores the alpha alone: the colour reads back as white, and 0.5 × 255 = 127.5 is
        // rounded up to 128.
        alpha.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(new Color32(255, 255, 255, 128), alpha.GetPixel32(0, 0));
        var rgb = new Texture2D(1, 1, TextureFormat.RGB24);
        // RGB24 has no room for alpha, so the 0 written here reads back as 255.
        rgb.SetPixel(0, 0, new Color(1, 0, 0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), rgb.GetPixel32(0, 0));
        // Headless there is nothing to read back: the texture is left as it was.
        Assert.False(rgb.ReadPixels(new Rect(0, 0, 1, 1), 0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), rgb.GetPixel32(0, 0));
    }

    [Fact]
    public void A_texture_applied_as_no_longer_readable_keeps_its_pixels_until_the_gpu_holds_them()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, new Color(1, 0, 0, 1));
        t.Apply(makeNoLongerReadable: true);
        // Headless nothing is uploaded, so nothing is let go.
        Assert.Null(t.GetGpuTexture());
        Assert.True(t.IsReadable);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(1, 1));
        // What an upload does next: after it every read and change says why it cannot be made.
        t.DropPixels();
        Assert.False(t.IsReadable);
        // Every entry is a separate way to read or change pixels, and each has to throw on its
        // own. A new method that touches the pixels belongs in this list.
        var readers = new Action[]
        {
            () => t.GetPixel32(0, 0), () => t.SetPixel(0, 0, Color.White), () => t.GetPixels32(),
            () => t.SetPixels32(new Color32[4]), () => _ = t.RawPixels.Length, () => t.EncodeToPNG(),
        };
        foreach (var read in readers) Assert.Contains("no longer readable", Assert.Throws<InvalidOperationException>(read).Message);
        // The size outlives the pixels, so code that needs only the dimensions goes on working.
        Assert.Equal((2, 2), (t.Width, t.Height));
        // New pixels make it readable again, and a plain Apply keeps them.
        t.Resize(3, 1);
        t.Apply();
        Assert.True(t.IsReadable);
        // Resize to 3 by 1 starts over with three blank pixels and keeps nothing of the earlier
        // red one.
        Assert.Equal(new Color32[3], t.GetPixels32());
        t.DropPixels();
        // Loading an image also brings pixels with it, so it works on a texture that has let its
        // own go and makes it readable again.
        Assert.True(t.LoadImage(new Texture2D(1, 1).EncodeToPNG()));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(0, 0));
    }

    [Fact]
    public void A_mesh_uploaded_as_no_longer_readable_keeps_its_counts_and_bounds_only_once_the_gpu_holds_it()
    {
        var m = Primitives.Cube();
        // Taken while the arrays exist, to be compared after they are dropped.
        var bounds = m.Bounds;
        int vertices = m.VertexCount;
        m.UploadMeshData(markNoLongerReadable: true);
        // Headless nothing is uploaded, so nothing is let go.
        Assert.Null(m.GetGpuParts());
        Assert.True(m.IsReadable);
        Assert.Equal(vertices, m.Vertices.Length);
        // What an upload does next.
        m.DropArrays();
        Assert.False(m.IsReadable);
        // These are answered without the arrays, so they must have been kept before the arrays
        // went.
        Assert.Equal((vertices, 1, bounds), (m.VertexCount, m.SubMeshCount, m.Bounds));
        // Setters are listed beside getters, and uploading again is refused as well, as there is
        // nothing left to send. Clear is left out because it is the way back to a usable mesh.
        var readers = new Action[]
        {
            () => _ = m.Vertices, () => m.Vertices = [Vector3.Zero], () => _ = m.Normals, () => _ = m.UV, () => _ = m.Colors,
            () => m.Colors32 = [], () => _ = m.RawVertices.Length, () => _ = m.Triangles, () => m.GetTriangles(0),
            () => m.SetTriangles([0, 1, 2], 0), () => m.SubMeshCount = 2, () => m.RecalculateNormals(), () => m.RecalculateBounds(),
            () => m.UploadMeshData(true),
        };
        foreach (var read in readers) Assert.Contains("no longer readable", Assert.Throws<InvalidOperationException>(read).Message);
        // Cleared, it is an empty mesh to fill again.
        m.Clear();
        m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        m.SetTriangles([0, 1, 2], 0);
        Assert.Equal([0, 1, 2], m.Triangles);
    }

    [Fact]
    public void Setting_a_triangle_list_of_the_same_length_copies_into_the_one_held()
    {
        var m = Primitives.Cube();
        // This must be a copy: the next SetTriangles overwrites the held array in place, and the
        // checks below still need the original order.
        var first = m.GetTriangles(0);
        int version = m.Version;
        var reversed = first.Reverse().ToArray();
        m.SetTriangles(reversed, 0);
        // RawTriangles hands out the held array itself, which lets the test see whether the mesh
        // keeps that object or makes a new one.
        var held = m.RawTriangles(0);
        reversed[0] = 99;
        // A copy, still: the caller's array stays its own.
        Assert.Equal(first.Reverse(), m.GetTriangles(0));
        m.SetTriangles(first, 0);
        // The contents changed but the array is the same object, so setting a list of equal length
        // needs no new array.
        Assert.Same(held, m.RawTriangles(0));
        Assert.Equal(first, m.GetTriangles(0));
        // Both calls count as a change even though the array stayed the same. Comparing the
        // array's identity wouldn't reveal new contents, but comparing Version does.
        Assert.Equal(version + 2, m.Version);
        // A list of another length can't be copied into the held array, so the mesh must end up
        // with exactly these 6 indices and no leftovers from the longer list.
        m.SetTriangles(first[..6], 0);
        Assert.Equal(6, m.GetTriangles(0).Length);
    }
}
