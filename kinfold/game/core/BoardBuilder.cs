using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Builds the 3D board from <see cref="BoardLayout"/>: a wooden board with a rim, 34 rounded tile
/// slabs coloured by their text's type with its icon and the square's number, plank bridges over
/// little creeks for the tiles without a number, a start arch and a finish flag, props that pop up
/// on landing, the effects of the jump and extra-throw tiles, and the pawns with their shadows.
/// </summary>
public static class BoardBuilder
{
    public const string BoardName = "Board";
    public const string FaceName = "Face";
    public const string SlabName = "Slab";
    public const string PropsName = "Props";
    public const string OnClip = "on", OffClip = "off";
    /// <summary>The effect templates of the tiles, "board/effects/&lt;tile&gt;".</summary>
    public const string EffectsFolder = "board/effects/";
    public const string EffectClip = "effect";
    public const string LandingSound = "sounds/tile_land", JumpSound = "sounds/jump_whoosh";

    private static readonly Color Cream = new(0.98f, 0.94f, 0.85f);
    private static readonly Color Felt = new(0.96f, 0.90f, 0.76f);
    private static readonly Color Wood = new(0.74f, 0.52f, 0.34f);
    private static readonly Color WoodLight = new(0.88f, 0.68f, 0.46f);
    private static readonly Color WoodDark = new(0.58f, 0.39f, 0.25f);
    private static readonly Color Water = new(0.45f, 0.76f, 0.92f);
    private static readonly Color WaterLight = new(0.70f, 0.89f, 0.98f);
    private static readonly Color Bank = new(0.86f, 0.80f, 0.62f);

    /// <summary>The face colour of a tile by its text's type; a tile without text is cream.</summary>
    public static Color TypeColor(InGameMsgs.GameMsgType? type) => type switch
    {
        InGameMsgs.GameMsgType.Options => new Color(0.47f, 0.72f, 0.96f),
        InGameMsgs.GameMsgType.FreeText => new Color(0.72f, 0.62f, 0.94f),
        InGameMsgs.GameMsgType.Slogan => new Color(0.98f, 0.64f, 0.74f),
        InGameMsgs.GameMsgType.Reward => new Color(1.00f, 0.80f, 0.32f),
        InGameMsgs.GameMsgType.Gift => new Color(0.97f, 0.50f, 0.45f),
        InGameMsgs.GameMsgType.PlayAgain => new Color(0.50f, 0.84f, 0.50f),
        InGameMsgs.GameMsgType.GotoStart => new Color(1.00f, 0.62f, 0.30f),
        InGameMsgs.GameMsgType.Moveto => new Color(0.36f, 0.80f, 0.78f),
        _ => Cream,
    };

    /// <summary>The types whose tiles get an effect template.</summary>
    public static bool HasEffect(InGameMsgs.GameMsgType? type)
        => type is InGameMsgs.GameMsgType.PlayAgain or InGameMsgs.GameMsgType.GotoStart or InGameMsgs.GameMsgType.Moveto;

    /// <summary>The types whose tiles get props that pop up on landing.</summary>
    public static bool HasProps(InGameMsgs.GameMsgType? type)
        => type is InGameMsgs.GameMsgType.Reward or InGameMsgs.GameMsgType.Gift or InGameMsgs.GameMsgType.Slogan;

    /// <summary>
    /// Builds the board object "Board" (its first 34 children are the tiles, in board order) with
    /// its decoration. <paramref name="tileIds"/> gives each tile's text id, by default the board's plan.
    /// </summary>
    public static GameTileManager Build(IReadOnlyList<int>? tileIds = null)
    {
        var ids = tileIds ?? BoardTexts.TileIds;
        var root = new GameObject(BoardName);
        var manager = root.AddComponent<GameTileManager>();
        var marks = new Material(Material.DefaultTransparent) { Name = "Board Marks", MainTexture = BoardMarks.Sheet, Color = Color.White };
        var landing = Sound(LandingSound);
        AudioSource? source = null;
        if (landing != null)
        {
            source = root.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Volume = Profile.SFXVolume;
        }
        var shapes = new TileShapes();
        for (int t = 0; t < BoardLayout.TileCount; t++)
            BuildTile(root.Transform, t, t < ids.Count ? ids[t] : 0, marks, source, landing, shapes);
        manager.FillChildren();

        BuildBase().Transform.SetParent(root.Transform, false);
        BuildStartArch(root.Transform);
        BuildFinishFlag(root.Transform);
        return manager;
    }

    // ---- Tiles ----

    private static AudioClip? Sound(string name) => Resources.Exists(name) ? Resources.Load<AudioClip>(name) : null;

    /// <summary>
    /// The tiles' shapes that repeat (a slab per colour, the creek, a bridge and props per type),
    /// built once for one board and shared by its tiles: only the colour of a renderer ever
    /// changes on a tile, never its mesh, so the GPU alone keeps them. Kept for one build only, as a
    /// scene's meshes go with it.
    /// </summary>
    private sealed class TileShapes
    {
        private readonly Dictionary<(int kind, int type, Color color), Mesh> meshes = new();

        public Mesh Get(int kind, InGameMsgs.GameMsgType? type, Color color, string name, Func<FacetedMesh> build)
        {
            var key = (kind, type is { } t ? (int)t : -1, color);
            if (!meshes.TryGetValue(key, out var mesh)) meshes[key] = mesh = build().BuildDrawnOnly(name);
            return mesh;
        }
    }

    private const int SlabShape = 0, CreekShape = 1, BridgeShape = 2, PropsShape = 3;

    private static void BuildTile(Transform board, int t, int id, Material marks, AudioSource? source, AudioClip? landing, TileShapes shapes)
    {
        var go = new GameObject("Tile " + t);
        go.Transform.SetParent(board, false);
        go.Transform.SetPositionAndRotation(BoardLayout.TilePosition(t), BoardLayout.TileRotation(t));
        var tile = go.AddComponent<GameTile>();
        tile.info.tileIndex = id;
        InGameMsgs.GameMsgType? type = tile.info.HaveIndex ? tile.info.GameMsgType : null;

        var face = new GameObject(FaceName);
        face.Transform.SetParent(go.Transform, false);
        bool bridge = GameTileManager.SquarePositions[t] < 0;
        if (bridge)
        {
            FacetedMesh.ObjectFor(shapes.Get(CreekShape, null, default, "Creek", Creek), "Creek", go.Transform);
            FacetedMesh.ObjectFor(shapes.Get(BridgeShape, type, default, SlabName, () => Bridge(type)), SlabName, face.Transform);
        }
        else
        {
            var color = TypeColor(type);
            FacetedMesh.ObjectFor(shapes.Get(SlabShape, null, color, SlabName, () => Slab(color)), SlabName, face.Transform);
            var mark = new GameObject("Marks");
            mark.Transform.SetParent(face.Transform, false);
            mark.AddComponent<MeshFilter>().SharedMesh = MarksMesh(go.Transform.Rotation, GameTileManager.SquarePositions[t], type);
            mark.AddComponent<MeshRenderer>().SharedMaterial = marks;
        }

        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        tile.on = PressClip();
        // The landing knocks softly on the board.
        if (source != null) tile.on.AddEvent(0, () => source.PlayOneShot(landing, 0.8f));
        tile.off = ReleaseClip();
        anim.AddClip(tile.on, OnClip);
        anim.AddClip(tile.off, OffClip);
        anim.Clip = null;

        if (HasProps(type)) tile.info.props = BuildProps(go.Transform, type!.Value, shapes);
        if (HasEffect(type))
        {
            var name = EffectsFolder + t;
            var at = BoardLayout.TilePosition(t);
            var color = TypeColor(type);
            bool jump = type is InGameMsgs.GameMsgType.GotoStart or InGameMsgs.GameMsgType.Moveto;
            Resources.RegisterTemplate(name, () => BuildEffect("Tile Effect " + t, at, color, jump ? Sound(JumpSound) : null));
            tile.info.effect = Resources.LoadTemplate(name);
        }
    }

    /// <summary>The landing: the face sinks a little and glows, and stays lit while a pawn stands on it.</summary>
    public static AnimationClip PressClip()
    {
        var clip = new AnimationClip(OnClip) { WrapMode = WrapMode.ClampForever };
        clip.SetCurve(FaceName, ClipProperty.PositionY, ClipCurves.Smooth((0, 0), (0.08f, -0.07f), (0.3f, -0.03f)));
        Glow(clip, (0, 1f), (0.1f, 1.35f), (0.4f, 1.15f));
        return clip;
    }

    /// <summary>The last pawn leaves: the face comes back up and its glow fades.</summary>
    public static AnimationClip ReleaseClip()
    {
        var clip = new AnimationClip(OffClip) { WrapMode = WrapMode.ClampForever };
        clip.SetCurve(FaceName, ClipProperty.PositionY, ClipCurves.Smooth((0, -0.03f), (0.25f, 0)));
        Glow(clip, (0, 1.15f), (0.3f, 1f));
        return clip;
    }

    private static void Glow(AnimationClip clip, params (float t, float v)[] keys)
    {
        var path = FaceName + "/" + SlabName;
        foreach (var p in new[] { ClipProperty.ColorR, ClipProperty.ColorG, ClipProperty.ColorB })
            clip.SetCurve(path, p, ClipCurves.Smooth(keys));
    }

    // A rounded slab: a flat top, a light bevel and darker sides, its top at the tile's origin.
    private static FacetedMesh Slab(Color color)
    {
        var mesh = new FacetedMesh();
        float h = BoardLayout.TileSize / 2;
        var top = Shapes.RoundedRect(Vector2.Zero, new Vector2(h - 0.06f), 0.24f, 4);
        var edge = Shapes.RoundedRect(Vector2.Zero, new Vector2(h), 0.3f, 4);
        var bevel = Color.Lerp(color, Color.White, 0.35f);
        var side = new Color(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f);
        Shapes.Cap(mesh, top, 0f, color);
        Shapes.Band(mesh, top, 0f, edge, -0.05f, bevel);
        Shapes.Band(mesh, edge, -0.05f, edge, -0.16f, side);
        return mesh;
    }

    // Planks across a creek, with a rail on each side; the bridge's deck is the tile's top.
    private static FacetedMesh Bridge(InGameMsgs.GameMsgType? type)
    {
        var mesh = new FacetedMesh();
        var cube = Primitives.Cube();
        const int planks = 6;
        float length = BoardLayout.TileSize * 1.1f, width = 1.12f;
        for (int i = 0; i < planks; i++)
        {
            float x = -length / 2 + (i + 0.5f) * length / planks;
            // A gentle hump over the water.
            float lift = 0.05f * MathF.Cos(x / length * MathF.PI);
            var color = i % 2 == 0 ? WoodLight : Color.Lerp(WoodLight, Wood, 0.4f);
            mesh.Add(cube, Matrix4x4.CreateScale(length / planks * 0.88f, 0.08f, width) * Matrix4x4.CreateTranslation(x, lift - 0.04f, 0), color);
        }
        foreach (float z in new[] { -0.58f, 0.58f })
        {
            mesh.Add(cube, Matrix4x4.CreateScale(length, 0.07f, 0.07f) * Matrix4x4.CreateTranslation(0, 0.3f, z), Wood);
            foreach (float x in new[] { -length / 2 + 0.05f, 0f, length / 2 - 0.05f })
                mesh.Add(cube, Matrix4x4.CreateScale(0.08f, 0.36f, 0.08f) * Matrix4x4.CreateTranslation(x, 0.12f, z), WoodDark);
        }
        if (type != null)
            mesh.Add(Primitives.Cylinder(0.5f, 1f, 12), Matrix4x4.CreateScale(0.3f, 0.03f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.03f, 0), TypeColor(type));
        return mesh;
    }

    // A short creek crossing the path under a bridge: sandy banks, water, ripples, pebbles.
    private static FacetedMesh Creek()
    {
        var mesh = new FacetedMesh();
        float y = BoardLayout.BaseHeight - BoardLayout.PlaneHeight;
        var bank = Shapes.RoundedRect(Vector2.Zero, new Vector2(0.62f, 1.02f), 0.5f, 6);
        var water = Shapes.RoundedRect(Vector2.Zero, new Vector2(0.5f, 0.92f), 0.42f, 6);
        Shapes.Cap(mesh, bank, y + 0.004f, Bank);
        Shapes.Cap(mesh, water, y + 0.008f, Water);
        foreach (var (x, z, len) in new[] { (-0.18f, -0.55f, 0.22f), (0.2f, -0.2f, 0.18f), (-0.1f, 0.35f, 0.24f), (0.16f, 0.7f, 0.16f) })
            mesh.Add(Primitives.Cube(), Matrix4x4.CreateScale(0.035f, 0.01f, len) * Matrix4x4.CreateTranslation(x, y + 0.012f, z), WaterLight);
        var rock = Primitives.Sphere(0.5f, 6, 4);
        foreach (var (x, z, s) in new[] { (0.62f, -0.86f, 0.16f), (-0.64f, 0.8f, 0.13f), (0.6f, 0.95f, 0.1f) })
            mesh.Add(rock, Matrix4x4.CreateScale(s * 1.3f, s * 0.7f, s) * Matrix4x4.CreateTranslation(x, y + 0.03f, z), new Color(0.7f, 0.7f, 0.72f));
        return mesh;
    }

    /// <summary>
    /// The marks of a tile: its number and its type's icon, flat on the face, upright for a camera
    /// on the near side whatever way the tile turns.
    /// </summary>
    private static Mesh MarksMesh(Quaternion tileRotation, int square, InGameMsgs.GameMsgType? type)
    {
        var inverse = Quaternion.Inverse(tileRotation);
        var up = Vector3.Transform(-Vector3.UnitX, inverse);
        var right = Vector3.Transform(Vector3.UnitZ, inverse);
        var quads = new List<(Vector3 center, float size, int cell, Color color)>();
        var ink = type == null ? new Color(0.55f, 0.42f, 0.3f) : Ink(TypeColor(type));
        if (square >= 0)
        {
            var digits = square.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float size = type == null ? 0.8f : 0.66f;
            float gap = 0.03f;
            float total = digits.Sum(c => BoardMarks.DigitWidth(c - '0') * size) + gap * (digits.Length - 1);
            float x = -total / 2;
            var center = type == null ? Vector3.Zero : -up * 0.2f;
            foreach (var c in digits)
            {
                float w = BoardMarks.DigitWidth(c - '0') * size;
                quads.Add((center + right * (x + w / 2), size, BoardMarks.DigitCell(c - '0'), ink));
                x += w + gap;
            }
        }
        if (type is { } t)
            quads.Add((up * 0.36f, 0.44f, BoardMarks.IconCell(t), Color.Lerp(ink, TypeColor(type), 0.25f)));

        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var tris = new List<int>();
        foreach (var (center, size, cell, color) in quads)
        {
            var r = BoardMarks.CellRect(cell);
            int b = vertices.Count;
            var lift = new Vector3(0, 0.004f, 0);
            vertices.Add(center - right * size / 2 - up * size / 2 + lift); uvs.Add(new Vector2(r.X, r.Y));
            vertices.Add(center + right * size / 2 - up * size / 2 + lift); uvs.Add(new Vector2(r.X + r.Width, r.Y));
            vertices.Add(center + right * size / 2 + up * size / 2 + lift); uvs.Add(new Vector2(r.X + r.Width, r.Y + r.Height));
            vertices.Add(center - right * size / 2 + up * size / 2 + lift); uvs.Add(new Vector2(r.X, r.Y + r.Height));
            for (int i = 0; i < 4; i++) colors.Add(color);
            // Front faces up: the winding follows the sign of (b - a) × (c - a) against up.
            bool flip = Vector3.Dot(Vector3.Cross(vertices[b + 1] - vertices[b], vertices[b + 2] - vertices[b]), Vector3.UnitY) < 0;
            if (flip) tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            else tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh("Tile Marks") { Vertices = vertices.ToArray() };
        mesh.UV = uvs.ToArray();
        mesh.Colors32 = colors.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    // A deep shade of the face colour, for numbers that read on it.
    private static Color Ink(Color face) => new(face.R * 0.32f, face.G * 0.3f, face.B * 0.36f, 1f);

    // ---- Props that pop up on landing ----

    private static GameObject BuildProps(Transform tile, InGameMsgs.GameMsgType type, TileShapes shapes)
    {
        var props = FacetedMesh.ObjectFor(shapes.Get(PropsShape, type, default, PropsName, () => PropsShapeOf(type)), PropsName, tile);
        // Beside the tile, in the space between the rows.
        props.Transform.LocalPosition = new Vector3(0.2f, BoardLayout.BaseHeight - BoardLayout.PlaneHeight, BoardLayout.TileSize / 2 + 0.33f);
        var anim = props.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var pop = new AnimationClip(PopUp.ClipName);
        pop.SetVectorCurves("", ClipProperty.ScaleX, (0, new Vector3(0.01f)), (0.18f, new Vector3(1.25f)), (0.32f, new Vector3(0.92f)), (0.42f, Vector3.One));
        anim.AddClip(pop, PopUp.ClipName);
        anim.Clip = null;
        props.AddComponent<PopUp>();
        props.SetActive(false);
        return props;
    }

    private static FacetedMesh PropsShapeOf(InGameMsgs.GameMsgType type)
    {
        var mesh = new FacetedMesh();
        var cube = Primitives.Cube();
        var ball = Primitives.Sphere(0.5f, 10, 7);
        var stick = Primitives.Cylinder(0.5f, 1f, 6);
        switch (type)
        {
            case InGameMsgs.GameMsgType.Gift:
                mesh.Add(cube, Matrix4x4.CreateScale(0.36f, 0.3f, 0.36f) * Matrix4x4.CreateTranslation(0, 0.15f, 0), new Color(0.96f, 0.42f, 0.45f));
                mesh.Add(cube, Matrix4x4.CreateScale(0.4f, 0.08f, 0.4f) * Matrix4x4.CreateTranslation(0, 0.33f, 0), new Color(0.98f, 0.5f, 0.52f));
                mesh.Add(cube, Matrix4x4.CreateScale(0.08f, 0.39f, 0.41f) * Matrix4x4.CreateTranslation(0, 0.19f, 0), new Color(1f, 0.86f, 0.36f));
                mesh.Add(cube, Matrix4x4.CreateScale(0.41f, 0.39f, 0.08f) * Matrix4x4.CreateTranslation(0, 0.19f, 0), new Color(1f, 0.86f, 0.36f));
                mesh.Add(ball, Matrix4x4.CreateScale(0.16f, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(-0.07f, 0.41f, 0), new Color(1f, 0.86f, 0.36f));
                mesh.Add(ball, Matrix4x4.CreateScale(0.16f, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(0.07f, 0.41f, 0), new Color(1f, 0.86f, 0.36f));
                break;
            case InGameMsgs.GameMsgType.Reward:
                // A little golden trophy.
                mesh.Add(cube, Matrix4x4.CreateScale(0.3f, 0.06f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.03f, 0), WoodDark);
                mesh.Add(stick, Matrix4x4.CreateScale(0.07f, 0.2f, 0.07f) * Matrix4x4.CreateTranslation(0, 0.16f, 0), new Color(1f, 0.78f, 0.25f));
                mesh.Add(Primitives.Cone(0.5f, 1f, 10), Matrix4x4.CreateScale(0.32f, -0.3f, 0.32f) * Matrix4x4.CreateTranslation(0, 0.52f, 0), new Color(1f, 0.83f, 0.3f));
                mesh.Add(ball, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(-0.17f, 0.46f, 0), new Color(1f, 0.78f, 0.25f));
                mesh.Add(ball, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(0.17f, 0.46f, 0), new Color(1f, 0.78f, 0.25f));
                break;
            default:
                // Two balloons on strings.
                foreach (var (x, z, h, c) in new[] { (-0.1f, 0f, 0.78f, new Color(0.98f, 0.55f, 0.68f)), (0.12f, 0.06f, 0.66f, new Color(0.55f, 0.72f, 1f)) })
                {
                    mesh.Add(stick, Matrix4x4.CreateScale(0.012f, h, 0.012f) * Matrix4x4.CreateTranslation(x, h / 2, z), new Color(0.95f, 0.95f, 0.95f));
                    mesh.Add(ball, Matrix4x4.CreateScale(0.22f, 0.27f, 0.22f) * Matrix4x4.CreateTranslation(x, h + 0.12f, z), c);
                }
                mesh.Add(cube, Matrix4x4.CreateScale(0.1f, 0.05f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.025f, 0.03f), WoodDark);
                break;
        }
        return mesh;
    }

    // ---- Effects ----

    /// <summary>
    /// A tile's effect: a ring of light that spreads from the tile and fades, with a burst of
    /// sparkles, and the whoosh of a jump when given; its clip ends after 1.2 s, so the game waits for it.
    /// </summary>
    public static GameObject BuildEffect(string name, Vector3 at, Color color, AudioClip? sound = null)
    {
        var root = new GameObject(name);
        root.Transform.Position = at + new Vector3(0, 0.05f, 0);
        if (sound != null)
        {
            var whoosh = root.AddComponent<AudioSource>();
            whoosh.Clip = sound;
            whoosh.Volume = Profile.SFXVolume;
        }
        var ring = new GameObject("Ring");
        ring.Transform.SetParent(root.Transform, false);
        ring.AddComponent<MeshFilter>().SharedMesh = RingMesh();
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.DefaultTransparent) { Name = "Effect Ring", Color = Color.White, MainTexture = Texture2D.WhiteTexture };
        var glow = Color.Lerp(color, Color.White, 0.45f);

        var sparkles = new GameObject("Sparkles");
        sparkles.Transform.SetParent(root.Transform, false);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleSystem.Burst(0f, 36));
        ps.Bursts.Add(new ParticleSystem.Burst(0.25f, 18));
        ps.StartLifetime = 0.9f;
        ps.StartSpeed = 3.2f;
        ps.StartSize = 0.22f;
        ps.EndSizeFactor = 0.3f;
        ps.ConeAngle = 35f;
        ps.GravityModifier = 0.6f;
        ps.StartColor = glow;
        ps.EndColor = new Color(1, 1, 1, 0);

        var anim = root.AddComponent<Animation>();
        var clip = new AnimationClip(EffectClip) { WrapMode = WrapMode.Once };
        clip.SetVectorCurves("Ring", ClipProperty.ScaleX, (0, new Vector3(0.3f, 1, 0.3f)), (0.5f, new Vector3(1.6f, 1, 1.6f)), (1.2f, new Vector3(2.4f, 1, 2.4f)));
        clip.SetCurve("Ring", ClipProperty.ColorR, ClipCurves.Smooth((0, glow.R), (1.2f, glow.R)));
        clip.SetCurve("Ring", ClipProperty.ColorG, ClipCurves.Smooth((0, glow.G), (1.2f, glow.G)));
        clip.SetCurve("Ring", ClipProperty.ColorB, ClipCurves.Smooth((0, glow.B), (1.2f, glow.B)));
        clip.SetCurve("Ring", ClipProperty.ColorA, ClipCurves.Smooth((0, 0.95f), (0.6f, 0.7f), (1.2f, 0)));
        anim.AddClip(clip, EffectClip);
        anim.Clip = clip;
        anim.PlayAutomatically = true;
        return root;
    }

    private static Mesh RingMesh()
    {
        const int sides = 40;
        var mesh = new FacetedMesh();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            mesh.Triangle(P(a0, 0.78f), P(a1, 0.78f), P(a0, 1f), Color.White, Vector3.UnitY);
            mesh.Triangle(P(a1, 0.78f), P(a1, 1f), P(a0, 1f), Color.White, Vector3.UnitY);
        }
        return mesh.Build("Effect Ring");
    }

    // ---- The board itself ----

    private static GameObject BuildBase()
    {
        var mesh = new FacetedMesh();
        var inner = BoardLayout.Inner;
        var board = BoardLayout.Board;
        var c = new Vector2(board.Center.X, board.Center.Z);
        var felt = Shapes.RoundedRect(c, new Vector2(inner.Extents.X + 0.1f, inner.Extents.Z + 0.1f), 0.55f, 6);
        Shapes.Cap(mesh, felt, BoardLayout.BaseHeight, Felt);

        // The rim: a rounded wooden frame with a lighter top and a bevel on both edges.
        var outer = Shapes.RoundedRect(c, new Vector2(board.Extents.X, board.Extents.Z), 0.9f, 6);
        var outerTop = Shapes.RoundedRect(c, new Vector2(board.Extents.X - 0.06f, board.Extents.Z - 0.06f), 0.84f, 6);
        var innerTop = Shapes.RoundedRect(c, new Vector2(inner.Extents.X + 0.06f, inner.Extents.Z + 0.06f), 0.61f, 6);
        var innerWall = Shapes.RoundedRect(c, new Vector2(inner.Extents.X, inner.Extents.Z), 0.55f, 6);
        float top = BoardLayout.RimHeight;
        Shapes.Band(mesh, outerTop, top, innerTop, top, WoodLight);
        Shapes.Band(mesh, outerTop, top, outer, top - 0.06f, Color.Lerp(WoodLight, Color.White, 0.2f));
        Shapes.Band(mesh, innerTop, top, innerWall, top - 0.06f, Color.Lerp(WoodLight, Color.White, 0.2f), inward: true);
        Shapes.Band(mesh, outer, top - 0.06f, outer, -0.05f, Wood);
        Shapes.Band(mesh, innerWall, top - 0.06f, innerWall, BoardLayout.BaseHeight - 0.01f, WoodDark, inward: true);

        // A sandy road winds under the tiles, so the way reads at a glance.
        Road(mesh);

        // Little footprints between the tiles show the way.
        for (int t = 0; t + 1 < BoardLayout.TileCount; t++)
        {
            var a = BoardLayout.TilePosition(t);
            var b = BoardLayout.TilePosition(t + 1);
            var mid = (a + b) / 2;
            mesh.Disc(new Vector3(mid.X, BoardLayout.BaseHeight + 0.004f, mid.Z), 0.07f, 8, Color.Lerp(Felt, Wood, 0.35f));
        }
        return mesh.BuildObject("Board Base", null);
    }

    private static void Road(FacetedMesh mesh)
    {
        var road = new Color(0.80f, 0.67f, 0.47f);
        float y = BoardLayout.BaseHeight + 0.002f, half = 0.5f;
        const int steps = 8;
        Vector3? lastL = null, lastR = null;
        for (int t = 0; t + 1 < BoardLayout.TileCount; t++)
            for (int k = 0; k <= steps; k++)
            {
                if (k == 0 && t > 0) continue;
                float u = k / (float)steps;
                var a = BoardLayout.TilePosition(t);
                var b = BoardLayout.TilePosition(t + 1);
                // A curve through the tiles: each tile's own direction bends the way between them.
                float len = Vector3.Distance(a, b);
                var p = Hermite(a, BoardLayout.PathDirection(t) * len, b, BoardLayout.PathDirection(t + 1) * len, u);
                var dir = Vector3.Normalize(Vector3.Lerp(BoardLayout.PathDirection(t), BoardLayout.PathDirection(t + 1), u));
                var across = new Vector3(-dir.Z, 0, dir.X) * half;
                var l = new Vector3(p.X, y, p.Z) + across;
                var r = new Vector3(p.X, y, p.Z) - across;
                if (lastL is { } pl && lastR is { } pr)
                {
                    mesh.Triangle(pl, pr, r, road, Vector3.UnitY);
                    mesh.Triangle(pl, r, l, road, Vector3.UnitY);
                }
                lastL = l;
                lastR = r;
            }
    }

    private static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    private static void BuildStartArch(Transform board)
    {
        var mesh = new FacetedMesh();
        var rot = BoardLayout.TileRotation(0);
        var at = BoardLayout.TilePosition(0);
        // Over the start's back edge, turned a little towards the near side so it reads as an arch.
        var turn = rot * MathEx.Euler(0, 35, 0);
        var back = Vector3.Transform(-Vector3.UnitX, rot) * (BoardLayout.TileSize / 2 + 0.1f);
        var side = Vector3.Transform(Vector3.UnitZ, turn);
        const float half = 0.86f, postHeight = 1.1f;
        var post = Primitives.Cylinder(0.5f, 1f, 8);
        var ball = Primitives.Sphere(0.5f, 8, 6);
        Color[] stripes = { new(0.96f, 0.36f, 0.4f), new(1f, 0.96f, 0.9f) };
        foreach (float s in new[] { -1f, 1f })
        {
            var foot = at + back + side * half * s;
            for (int k = 0; k < 5; k++)
            {
                float y0 = postHeight * k / 5;
                mesh.Add(post, Matrix4x4.CreateScale(0.13f, postHeight / 5, 0.13f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, y0 + postHeight / 10, 0)), stripes[k % 2]);
            }
            mesh.Add(ball, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, postHeight + 0.02f, 0)), new Color(1f, 0.82f, 0.3f));
        }
        // The arch: a half circle of coloured beads over the start.
        Color[] beads = { new(0.96f, 0.36f, 0.4f), new(1f, 0.82f, 0.3f), new(0.47f, 0.72f, 0.96f), new(0.5f, 0.84f, 0.5f) };
        const int n = 15;
        for (int k = 0; k <= n; k++)
        {
            float a = MathF.PI * k / n;
            var p = at + back + side * (MathF.Cos(a) * half) + new Vector3(0, postHeight + MathF.Sin(a) * 0.62f, 0);
            mesh.Add(ball, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(p), beads[k % beads.Length]);
        }
        // A pennant in the middle of the arch.
        var tip = at + back + new Vector3(0, postHeight + 0.62f, 0);
        mesh.Triangle(tip + new Vector3(0, -0.08f, 0), tip + new Vector3(0, -0.42f, 0) + side * 0.14f, tip + new Vector3(0, -0.42f, 0) - side * 0.14f, new Color(0.5f, 0.84f, 0.5f), back);
        mesh.Triangle(tip + new Vector3(0, -0.08f, 0), tip + new Vector3(0, -0.42f, 0) - side * 0.14f, tip + new Vector3(0, -0.42f, 0) + side * 0.14f, new Color(0.5f, 0.84f, 0.5f), -back);
        mesh.BuildObject("Start Arch", board);
    }

    private static void BuildFinishFlag(Transform board)
    {
        var root = new GameObject("Finish Flag");
        root.Transform.SetParent(board, false);
        var rot = BoardLayout.TileRotation(BoardLayout.TileCount - 1);
        var at = BoardLayout.TilePosition(BoardLayout.TileCount - 1);
        root.Transform.SetPositionAndRotation(at + Vector3.Transform(new Vector3(0.45f, 0, BoardLayout.TileSize / 2 + 0.25f), rot), rot);

        var pole = new FacetedMesh();
        pole.Add(Primitives.Cylinder(0.5f, 1f, 8), Matrix4x4.CreateScale(0.07f, 2.0f, 0.07f) * Matrix4x4.CreateTranslation(0, 1.0f - 0.06f, 0), new Color(0.92f, 0.92f, 0.95f));
        pole.Add(Primitives.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(0.16f) * Matrix4x4.CreateTranslation(0, 2.0f, 0), new Color(1f, 0.82f, 0.3f));
        pole.Add(Primitives.Cylinder(0.5f, 1f, 10), Matrix4x4.CreateScale(0.36f, 0.08f, 0.36f) * Matrix4x4.CreateTranslation(0, -0.02f, 0), WoodDark);
        pole.BuildObject("Pole", root.Transform);

        // A chequered flag hanging from the pole's top, waving.
        var flag = new FacetedMesh();
        const int cols = 5, rows = 4;
        const float w = 0.9f, h = 0.6f;
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                var color = (i + j) % 2 == 0 ? new Color(0.2f, 0.2f, 0.26f) : new Color(0.99f, 0.99f, 0.97f);
                float x0 = w * i / cols, x1 = w * (i + 1) / cols, y0 = -h * j / rows, y1 = -h * (j + 1) / rows;
                Vector3 P(float x, float y) => new(-x, y, 0.1f * MathF.Sin(x * 4f));
                foreach (var facing in new[] { Vector3.UnitZ, -Vector3.UnitZ })
                {
                    flag.Triangle(P(x0, y0), P(x1, y0), P(x1, y1), color, facing);
                    flag.Triangle(P(x0, y0), P(x1, y1), P(x0, y1), color, facing);
                }
            }
        var cloth = flag.BuildObject("Flag", root.Transform);
        cloth.Transform.LocalPosition = new Vector3(-0.03f, 1.92f, 0);
        var anim = cloth.AddComponent<Animation>();
        var wave = new AnimationClip("wave") { WrapMode = WrapMode.Loop };
        wave.SetCurve("", ClipProperty.RotationY, ClipCurves.Smooth((0, -10), (0.8f, 12), (1.6f, -10)));
        anim.AddClip(wave, "wave");
        anim.Clip = wave;
    }

    // ---- Pawns ----

    /// <summary>
    /// A pawn named <paramref name="name"/> with its animator and sounds (the default clips), and its
    /// soft shadow as an object of its own (loading a character clears the pawn's children), lying on
    /// the ground at height <paramref name="ground"/>, the board's plane unless said.
    /// </summary>
    public static PlayerController BuildPawn(string name, float ground = BoardLayout.PlaneHeight) => BuildPawn(name, null, ground);

    /// <summary>The rings of the two sides' pawns: two players of the same animal are told apart by them.</summary>
    public static readonly Color[] PawnRings = [new(0.95f, 0.55f, 0.16f, 1), new(0.2f, 0.62f, 0.92f, 1)];

    /// <summary>A side's pawn (0 or 1), with its ring of <see cref="PawnRings"/> on the ground.</summary>
    public static PlayerController BuildPawn(string name, int side, float ground = BoardLayout.PlaneHeight) => BuildPawn(name, (int?)side, ground);

    private static PlayerController BuildPawn(string name, int? side, float ground)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(BoardLayout.PawnScale);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // The sound-effects volume of the settings.
        source.Volume = Profile.SFXVolume;
        var pawn = go.AddComponent<PlayerController>();
        pawn.playerAnimator = go.AddComponent<PlayerAnimator>();
        pawn.playerAudio = go.AddComponent<PlayerAudio>();
        pawn.playerAudio.audioSource = source;
        PawnSounds.ApplyDefaults(pawn.playerAudio);
        BlobShadow.Follow(go.Transform, 0.42f, ground);
        if (side is { } s) BlobShadow.Ring(go.Transform, 0.5f, PawnRings[s], ground);
        return pawn;
    }
}

/// <summary>Plays its object's pop-up clip whenever the object is shown.</summary>
public sealed class PopUp : GameBehaviour
{
    public const string ClipName = "pop";

    protected override void OnEnable() => GetComponent<Animation>()?.Play(ClipName);
}
