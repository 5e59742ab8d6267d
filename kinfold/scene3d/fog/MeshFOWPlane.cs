using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A flat quad of fog whose material hides what lies beneath through a mask of one alpha value
/// per grid cell. Registered elements lower the alpha of the cells they cover. The mask is
/// recomputed only in a frame in which the plane, its grid, its colour or an element changed; the
/// drawn mesh then leaves out the blocks of cells that no foggy cell can reach. The object also carries the <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> it fills.
/// </summary>
public class MeshFOWPlane : GameBehaviour
{
    public const string MaskProperty = "_Mask";
    private const float Tolerance = 1e-10f;

    /// <summary>Cells along local x and local z; below 1 either becomes 1 in the next update.</summary>
    public FOWGridCount GridCount = new(40, 40);
    /// <summary>The colour every cell starts from; its alpha is the fog's base opacity.</summary>
    public Color color = Color.White;
    /// <summary>The plane's material; must be set.</summary>
    public Material? material;
    /// <summary>Only its size is used: the quad spans size.x by size.z around the plane's local origin.</summary>
    public Bounds bounds = new(Vector3.Zero, new Vector3(40, 40, 40));
    public List<MeshFOWElement> meshFOWPlaneChildren = new();
    public Vector3[]? vertices;
    public Color[]? colors;
    public Texture2D? textureMask;
    public Mesh? mesh;
    public bool m_GridInfoChanged;
    public Vector2 lastGraphicRect, lastGridCount;
    public Color lastColor = new(0, 0, 0, 0);
    public Material? lastMaterial;

    /// <summary>Blocks along each side at most in which the drawn mesh leaves out what is clear.</summary>
    public const int DrawnBlocks = 20;
    /// <summary>
    /// Mask cells round a block that its pixels can read: the shader's wobble shifts a read by up to
    /// 1.1 cells, and the bilinear filter reaches one cell further.
    /// </summary>
    internal const int BlockReach = 2;
    /// <summary>
    /// The form of the material's shader for blocks deep in the fog: it reads no mask, which is
    /// right only where every cell its pixels can read is at least <see cref="SolidMask"/>.
    /// </summary>
    public const string SolidDefine = "SOLID_FOG";
    /// <summary>
    /// The least mask alpha at which the fog's clear edge no longer shows (the shader's edge term
    /// saturates from 236); one step above it, so that the bilinear filter's rounding stays clear of it.
    /// </summary>
    internal const byte SolidMask = 237;

    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    private bool warnedNoMaterial;
    // What the mesh now draws of each block, row by row; null while it is the whole quad.
    private Block[]? drawnBlocks;
    private Block[] foggyBlocks = Array.Empty<Block>();
    // The material drawn over the solid blocks: the plane's own, in its shader's solid form.
    private Material? solidMaterial;
    // What the renderer was last given: the plane's material and the solid blocks' one.
    private readonly Material?[] drawnMaterials = new Material?[2];

    private enum Block : byte { Clear, Foggy, Solid }

    /// <summary>Every live plane, in the order they were made.</summary>
    public static readonly List<MeshFOWPlane> meshFOWPlanes = new();
    private static readonly Vector3[] corners = new Vector3[4];

    static MeshFOWPlane() => WorldEvents.Resetting += meshFOWPlanes.Clear;

    // ---- registration ----------------------------------------------------------------------

    /// <summary>Adds the element to every plane that lacks it; each plane that gained it recomputes.</summary>
    public static void Register(MeshFOWElement element)
    {
        for (int i = 0; i < meshFOWPlanes.Count; i++) meshFOWPlanes[i]._Register(element);
    }

    /// <summary>Removes the element from every plane that holds it; each plane that lost it recomputes.</summary>
    public static void Unregister(MeshFOWElement element)
    {
        for (int i = 0; i < meshFOWPlanes.Count; i++) meshFOWPlanes[i]._Unregister(element);
    }

    /// <summary>Marks every plane changed.</summary>
    public static void SetVerticesDirty()
    {
        for (int i = 0; i < meshFOWPlanes.Count; i++) meshFOWPlanes[i]._SetVerticesDirty();
    }

    public void _Register(MeshFOWElement element)
    {
        if (element is null || meshFOWPlaneChildren.Contains(element)) return;
        meshFOWPlaneChildren.Add(element);
        m_GridInfoChanged = true;
    }

    public void _Unregister(MeshFOWElement element)
    {
        if (element is null || !meshFOWPlaneChildren.Remove(element)) return;
        m_GridInfoChanged = true;
    }

    public void _SetVerticesDirty() => m_GridInfoChanged = true;

    // ---- lifecycle ---------------------------------------------------------------------------

    protected override void Awake()
    {
        if (!meshFOWPlanes.Contains(this)) meshFOWPlanes.Add(this);
    }

    protected override void Start()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        meshFilter = GetComponent<MeshFilter>();
        if (meshRenderer == null || meshFilter == null)
            Log.Error($"Fog plane {Name} needs a mesh renderer and a mesh filter on its object; it is not drawn");
    }

    protected override void OnDestroy()
    {
        meshFOWPlanes.Remove(this);
        if (textureMask != null) DestroyImmediate(textureMask);
        if (mesh != null) DestroyImmediate(mesh);
        if (solidMaterial != null) DestroyImmediate(solidMaterial);
        solidMaterial = null;
        textureMask = null;
        mesh = null;
    }

    protected override void Update()
    {
        var rect = new Vector2(bounds.Size.X * GridCount.x, bounds.Size.Z * GridCount.y);
        bool rectChanged = false;
        if (Vector2.DistanceSquared(rect, lastGraphicRect) >= Tolerance)
        {
            lastGraphicRect = rect;
            rectChanged = true;
        }
        bool colorChanged = false;
        if (ColorDistanceSquared(color, lastColor) >= Tolerance)
        {
            lastColor = color;
            colorChanged = true;
        }
        bool hasMask = textureMask != null;
        if (material != lastMaterial)
        {
            lastMaterial = material;
            // Apply hands it to the renderer, with its solid form.
            m_GridInfoChanged = true;
        }
        if (GridCount.x <= 0) GridCount.x = 1;
        if (GridCount.y <= 0) GridCount.y = 1;

        bool rebuild;
        var grid = new Vector2(GridCount.x, GridCount.y);
        if (Vector2.DistanceSquared(grid, lastGridCount) >= Tolerance)
        {
            lastGridCount = grid;
            rebuild = true;
        }
        else rebuild = rectChanged || !hasMask;

        if (Transform.HasChanged)
        {
            Transform.HasChanged = false;
            BuildQuadAndMask();
        }
        else if (rebuild) BuildQuadAndMask();
        else if (!colorChanged && !m_GridInfoChanged) return;
        Apply();
    }

    private static float ColorDistanceSquared(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }

    /// <summary>Builds the quad and the mask and recomputes the colours at once.</summary>
    public void Rebuild()
    {
        m_GridInfoChanged = false;
        if (GridCount.x <= 0) GridCount.x = 1;
        if (GridCount.y <= 0) GridCount.y = 1;
        BuildQuadAndMask();
        Apply();
    }

    // Recomputes the colours and hands mesh, material and mask to the renderer.
    private void Apply()
    {
        m_GridInfoChanged = false;
        SyncSolidMaterial();
        RecomputeColors();
        if (meshFilter != null) meshFilter.SharedMesh = mesh;
        if (meshRenderer != null)
        {
            // The mesh's second submesh, when it has one, holds the solid blocks.
            var solid = solidMaterial ?? material;
            if (meshRenderer.SharedMaterial != material || drawnMaterials[1] != solid)
            {
                drawnMaterials[0] = material;
                drawnMaterials[1] = solid;
                meshRenderer.SharedMaterials = drawnMaterials;
            }
        }
        if (material == null)
        {
            if (!warnedNoMaterial) Log.Error($"Fog plane {Name} has no material; its mask is kept but not shown");
            warnedNoMaterial = true;
            return;
        }
        var maskScale = new Vector2(1f / GridCount.x, 1f / GridCount.y);
        material.SetTexture(MaskProperty, textureMask);
        material.SetTextureScale(MaskProperty, maskScale);
        // The solid form reads no mask, but its scale still gives the plane's cells for the border's fade.
        solidMaterial?.SetTextureScale(MaskProperty, maskScale);
    }

    // The solid form draws what the plane's material draws, in the same order, but for the mask.
    private void SyncSolidMaterial()
    {
        if (material?.Shader is not { } shader || !shader.HasForm(SolidDefine))
        {
            if (solidMaterial != null) DestroyImmediate(solidMaterial);
            solidMaterial = null;
            return;
        }
        var form = shader.WithForm(SolidDefine);
        solidMaterial ??= new Material(material) { Name = material.Name + " Solid" };
        if (solidMaterial.Shader != form) solidMaterial.Shader = form;
        solidMaterial.RenderQueue = material.RenderQueue;
        solidMaterial.Transparent = material.Transparent;
        solidMaterial.Color = material.Color;
        solidMaterial.MainTexture = material.MainTexture;
        solidMaterial.MainTextureScale = material.MainTextureScale;
        solidMaterial.MainTextureOffset = material.MainTextureOffset;
    }

    // ---- quad and mask ---------------------------------------------------------------------

    private void BuildQuadAndMask()
    {
        m_GridInfoChanged = false;
        FillWholeQuad();

        // The mask keeps its texture while its size holds; a new size frees the old one.
        if (textureMask != null && (textureMask.Width != GridCount.x || textureMask.Height != GridCount.y))
        {
            DestroyImmediate(textureMask);
            textureMask = null;
        }
        textureMask ??= new Texture2D(GridCount.x, GridCount.y, TextureFormat.Alpha8)
        {
            Name = GameObject.Name + " Mask",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        MeshPlaneCreator.EnsureColors(GridCount.Cells);
    }

    private void FillWholeQuad()
    {
        var creator = new MeshPlaneCreator();
        var e = bounds.Extents;
        var s = bounds.Size;
        corners[0] = new Vector3(-e.X, 0, -e.Z);
        corners[1] = new Vector3(s.X - e.X, 0, s.Z - e.Z);
        creator.AddQuad(new Vector2(corners[0].X, corners[0].Z), new Vector2(corners[1].X, corners[1].Z),
            Vector2.Zero, new Vector2(GridCount.x, GridCount.y));
        mesh ??= new Mesh(GameObject.Name);
        creator.Fill(mesh);
        drawnBlocks = null;
        vertices = mesh.Vertices;
        colors = mesh.Colors;
    }

    internal void RecomputeColors()
    {
        var children = meshFOWPlaneChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i] != null) children[i].localPosition = children[i].PositionIn(this);

        int gx = GridCount.x, gz = GridCount.y;
        var e = bounds.Extents;
        var s = bounds.Size;
        float stepX = s.X / gx, stepZ = s.Z / gz;
        var buffer = MeshPlaneCreator.EnsureColors(gx * gz);
        for (int x = 0; x < gx; x++)
        {
            for (int z = 0; z < gz; z++)
            {
                var p = new Vector3(stepX * x - e.X, 0, stepZ * z - e.Z);
                var c = color;
                for (int i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    if (child != null) child.GetColor(this, ref c, p);
                }
                buffer[x + z * gx] = c;
            }
        }
        if (textureMask == null) return;
        for (int z = 0; z < gz; z++)
            for (int x = 0; x < gx; x++)
                textureMask.SetPixel(x, z, buffer[x + z * gx]);
        textureMask.Apply();
        DrawOnlyFoggyBlocks();
    }

    // Every pixel of the fog is blended, so the clear parts of a whole quad cost the rasteriser as
    // much as the fog itself. A block whose mask, and the cells round it its pixels can read, is all
    // zero is fully clear: the mesh leaves it out. One whose cells are all thick enough is solid:
    // the shader's solid form draws it, without the mask read. With nothing clear or solid the
    // mesh stays one quad.
    private void DrawOnlyFoggyBlocks()
    {
        int gx = GridCount.x, gz = GridCount.y;
        // A mask not yet resized to the grid says nothing about its cells: the mesh stays as it is.
        if (mesh == null || textureMask == null || textureMask.Width != gx || textureMask.Height != gz) return;
        int bx = Math.Min(DrawnBlocks, gx), bz = Math.Min(DrawnBlocks, gz);
        if (foggyBlocks.Length != bx * bz) foggyBlocks = new Block[bx * bz];
        var mask = textureMask.RawPixels;
        bool solidForm = solidMaterial != null;
        bool all = true;
        for (int j = 0; j < bz; j++)
            for (int i = 0; i < bx; i++)
            {
                int x0 = Math.Max(0, BlockStart(i, bx, gx) - BlockReach), x1 = Math.Min(gx, BlockStart(i + 1, bx, gx) + BlockReach);
                int z0 = Math.Max(0, BlockStart(j, bz, gz) - BlockReach), z1 = Math.Min(gz, BlockStart(j + 1, bz, gz) + BlockReach);
                byte least = byte.MaxValue, most = 0;
                for (int z = z0; z < z1; z++)
                    for (int x = x0; x < x1; x++)
                    {
                        byte a = mask[z * gx + x].A;
                        if (a < least) least = a;
                        if (a > most) most = a;
                    }
                var block = most == 0 ? Block.Clear : solidForm && least >= SolidMask ? Block.Solid : Block.Foggy;
                foggyBlocks[i + j * bx] = block;
                all &= block == Block.Foggy;
            }
        if (all)
        {
            if (drawnBlocks != null) FillWholeQuad();
            return;
        }
        if (drawnBlocks != null && drawnBlocks.AsSpan().SequenceEqual(foggyBlocks)) return;
        drawnBlocks = (Block[])foggyBlocks.Clone();
        FillBlocks(mesh, bx, bz);
        vertices = mesh.Vertices;
    }

    private static int BlockStart(int block, int blocks, int cells) => block * cells / blocks;

    // One lattice of vertices shared by the drawn blocks, so neighbouring blocks meet on the same
    // edges (no seams); positions and cell-unit UVs are those of the whole quad at the same point.
    // Every triangle edge costs the rasteriser: a 4x4 group of pixels an edge crosses is shaded
    // once for each triangle that touches it. So rows of blocks alike are one band, and each run of
    // one kind across a band is one strip of triangles from its bottom edge to its top, through
    // every lattice point a neighbouring run has on those edges: no vertex lies inside another
    // triangle's edge, where rounding could leave a pixel undrawn or drawn twice.
    private void FillBlocks(Mesh target, int bx, int bz)
    {
        int gx = GridCount.x, gz = GridCount.y;
        var e = bounds.Extents;
        var s = bounds.Size;
        var positions = new Vector3[(bx + 1) * (bz + 1)];
        var uvs = new Vector2[positions.Length];
        for (int j = 0; j <= bz; j++)
            for (int i = 0; i <= bx; i++)
            {
                float u = BlockStart(i, bx, gx), v = BlockStart(j, bz, gz);
                positions[i + j * (bx + 1)] = new Vector3(u / gx * s.X - e.X, 0, v / gz * s.Z - e.Z);
                uvs[i + j * (bx + 1)] = new Vector2(u, v);
            }
        var blocks = drawnBlocks!;
        // Bands: the first row of each, and bz at the end.
        var bandStarts = new List<int> { 0 };
        for (int j = 1; j < bz; j++)
            if (!blocks.AsSpan(j * bx, bx).SequenceEqual(blocks.AsSpan((j - 1) * bx, bx))) bandStarts.Add(j);
        bandStarts.Add(bz);
        // Where a band's row changes kind, and both ends.
        bool[] Breaks(int row)
        {
            var at = new bool[bx + 1];
            at[0] = at[bx] = true;
            for (int i = 1; i < bx; i++) at[i] = blocks[row * bx + i] != blocks[row * bx + i - 1];
            return at;
        }
        var bandBreaks = new bool[bandStarts.Count - 1][];
        for (int b = 0; b < bandBreaks.Length; b++) bandBreaks[b] = Breaks(bandStarts[b]);
        var foggy = new List<int>();
        var solid = new List<int>();
        var bottom = new List<int>();
        var top = new List<int>();
        for (int b = 0; b < bandBreaks.Length; b++)
        {
            int j0 = bandStarts[b], j1 = bandStarts[b + 1];
            var below = b > 0 ? bandBreaks[b - 1] : null;
            var above = b + 1 < bandBreaks.Length ? bandBreaks[b + 1] : null;
            var own = bandBreaks[b];
            for (int i0 = 0; i0 < bx;)
            {
                int i1 = i0 + 1;
                while (!own[i1]) i1++;
                var block = blocks[j0 * bx + i0];
                if (block != Block.Clear)
                {
                    bottom.Clear();
                    top.Clear();
                    for (int i = i0; i <= i1; i++)
                    {
                        if (i == i0 || i == i1 || below?[i] == true) bottom.Add(i + j0 * (bx + 1));
                        if (i == i0 || i == i1 || above?[i] == true) top.Add(i + j1 * (bx + 1));
                    }
                    Strip(bottom, top, uvs, block == Block.Solid ? solid : foggy);
                }
                i0 = i1;
            }
        }
        target.Clear();
        target.Vertices = positions;
        target.UV = uvs;
        target.SetTriangles(foggy.ToArray(), 0);
        target.SetTriangles(solid.ToArray(), 1);
    }

    // Triangles between two rows of points that start and end at the same u, in the whole quad's
    // winding, each taking the nearer next point of either row.
    private static void Strip(List<int> bottom, List<int> top, Vector2[] uvs, List<int> into)
    {
        int p = 0, q = 0;
        while (p < bottom.Count - 1 || q < top.Count - 1)
        {
            bool alongBottom = q == top.Count - 1 || (p < bottom.Count - 1 && uvs[bottom[p + 1]].X <= uvs[top[q + 1]].X);
            if (alongBottom)
            {
                Triangle(bottom[p], bottom[p + 1], top[q], uvs, into);
                p++;
            }
            else
            {
                Triangle(bottom[p], top[q + 1], top[q], uvs, into);
                q++;
            }
        }
    }

    private static void Triangle(int a, int b, int c, Vector2[] uvs, List<int> into)
    {
        var ab = uvs[b] - uvs[a];
        var ac = uvs[c] - uvs[a];
        // The whole quad's triangles turn clockwise in u and v.
        if (ab.X * ac.Y - ab.Y * ac.X < 0) into.AddRange([a, b, c]);
        else into.AddRange([a, c, b]);
    }

    /// <summary>
    /// One of the direct children of the registered elements, drawn at random, in
    /// <paramref name="unvealedPoint"/>; false (and <paramref name="unvealedPoint"/> untouched) when there is none.
    /// </summary>
    public bool GetRandonHiddenPosition(ref Transform? unvealedPoint)
    {
        var points = new List<Transform>();
        foreach (var element in meshFOWPlaneChildren)
            if (element != null) points.AddRange(element.Transform.Children);
        if (points.Count == 0) return false;
        unvealedPoint = points[GameRandom.Range(0, points.Count)];
        return true;
    }

    /// <summary>Builds the plane's quad in fixed scratch arrays and holds the shared colour buffer.</summary>
    public sealed class MeshPlaneCreator
    {
        public const int MaxVertices = 10;

        /// <summary>
        /// Where every plane assembles its cell colours before they go to its mask: grown to the
        /// largest grid any plane has asked for, never shrunk (a grid is rarely past a few thousand cells).
        /// </summary>
        public static Color[] newColors = [];

        private readonly Vector3[] vertexBuffer = new Vector3[MaxVertices];
        private readonly Vector2[] uvBuffer = new Vector2[MaxVertices];
        private readonly int[] indexBuffer = new int[15];
        private int vertexCount, uvCount, indexCount;

        /// <summary>The shared buffer, grown first when <paramref name="cells"/> do not fit.</summary>
        public static Color[] EnsureColors(int cells)
        {
            if (newColors.Length < cells) newColors = new Color[cells];
            return newColors;
        }

        /// <summary>Adds a quad in the x–z plane from corner 1 to corner 2; false once more than 5 vertices are held.</summary>
        public bool AddQuad(Vector2 corner1, Vector2 corner2, Vector2 uv1, Vector2 uv2)
        {
            if (vertexCount > 5) return false;
            int n = vertexCount;
            vertexBuffer[n] = new Vector3(corner1.X, 0, corner1.Y);
            vertexBuffer[n + 1] = new Vector3(corner2.X, 0, corner1.Y);
            vertexBuffer[n + 2] = new Vector3(corner2.X, 0, corner2.Y);
            vertexBuffer[n + 3] = new Vector3(corner1.X, 0, corner2.Y);
            uvBuffer[n] = new Vector2(uv1.X, uv1.Y);
            uvBuffer[n + 1] = new Vector2(uv2.X, uv1.Y);
            uvBuffer[n + 2] = new Vector2(uv2.X, uv2.Y);
            uvBuffer[n + 3] = new Vector2(uv1.X, uv2.Y);
            vertexCount += 4;
            uvCount += 4;
            indexBuffer[indexCount++] = n; indexBuffer[indexCount++] = n + 2; indexBuffer[indexCount++] = n + 1;
            indexBuffer[indexCount++] = n + 3; indexBuffer[indexCount++] = n + 2; indexBuffer[indexCount++] = n;
            return true;
        }

        /// <summary>Clears the mesh and gives it the quads as one submesh.</summary>
        public void Fill(Mesh target)
        {
            target.Clear();
            target.Vertices = vertexBuffer.AsSpan(0, vertexCount).ToArray();
            target.UV = uvBuffer.AsSpan(0, uvCount).ToArray();
            target.SetTriangles(indexBuffer.AsSpan(0, indexCount).ToArray(), 0);
        }
    }
}
