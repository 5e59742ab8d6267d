/*
 * Builds the animals in code out of simple solids, with no loaded model data. Build picks the
 * method for an id; that method makes an AvatarKit, hangs pivots from its Rig, puts coloured parts
 * on them, hands the moving pivots to AddClips and returns the kit's root. Pivots have to exist
 * before AddClips, which writes its keys from the rest position and angles the kit recorded for
 * them; a transform made by Part has no such record and the lookup would throw. GameObjects,
 * materials and clips are new on every build, while the AvatarMeshes solids are shared through a
 * cache keyed by name.
 */
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The eight avatar models, cute low-poly animals in flat bright colours, each with its own
/// silhouette: the alpaca's long neck and scarf, the panda's patches, the fox's bushy tail, the
/// owl's egg and huge eyes, the rabbit's long ears, the penguin's hat, the lion's mane and the
/// elephant's ears and trunk.
/// </summary>
internal static class AvatarModelFactory
{
    /// <summary>
    /// These strings must match the arms of the switch in Build exactly, case included. An id added
    /// here without an arm there makes Build throw for it.
    /// </summary>
    public static readonly string[] Ids =
        { "Alpaca_01", "Panda_01", "Fox_01", "Owl_01", "Rabbit_01", "Penguin_01", "Lion_01", "Elephant_01" };

    /// <summary>
    /// Runs the whole construction again on each call, so two calls with one id give two separate
    /// trees. An id outside the list, null included, ends in the ArgumentException.
    /// </summary>
    public static GameObject Build(string id) => id switch
    {
        "Alpaca_01" => Alpaca(),
        "Panda_01" => Panda(),
        "Fox_01" => Fox(),
        "Owl_01" => Owl(),
        "Rabbit_01" => Rabbit(),
        "Penguin_01" => Penguin(),
        "Lion_01" => Lion(),
        "Elephant_01" => Elephant(),
        _ => throw new ArgumentException("no such avatar " + id),
    };

    /// <summary>
    /// One unit in diameter and centred, so the scale given to a part is roughly its size and its
    /// position is its middle.
    /// </summary>
    private static Mesh Ball => AvatarMeshes.Ball;
    /// <summary>
    /// Runs from y 0 to y 1, so a part is placed by its lower end and its y scale is its length. To
    /// hang one from a pivot, its position is lowered by about that length.
    /// </summary>
    private static Mesh Stump => AvatarMeshes.Stump;
    /// <summary>
    /// Its tip points along +y. A turn of 90 about x lays it along +z, and the scale is applied
    /// before the turn, so y stays the length even then.
    /// </summary>
    private static Mesh Petal => AvatarMeshes.Petal;
    private static Mesh Sphere => Primitives.SharedMesh(PrimitiveType.Sphere);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Four legs hanging from pivots at hip height, front pair first; diagonal order for the walk.</summary>
    private static Transform[] Legs(AvatarKit k, float x, float hip, float front, float back, float width, Color color, Color? hoof = null)
    {
        // The pivots hang from the Rig and not from the body, so the body's bob in "Walk" and its
        // sinking in "Sad" leave the feet where they are, while the hop in "Cheer" lifts
        // everything.
        var (fl, fr) = k.PivotPair("LegF", k.Rig, V(x, hip, front));
        var (bl, br) = k.PivotPair("LegB", k.Rig, V(x, hip, back));
        foreach (var leg in new[] { fl, fr, bl, br })
        {
            // Starts at the ground, hip below the pivot, and is 0.04 longer than the hip height so
            // that its top runs up into the body. With hip 0.28 it spans y 0 to 0.32, and the
            // alpaca's belly starts at 0.24.
            k.Part("Leg", leg, Stump, color, V(0, -hip, 0), V(width, hip + 0.04f, width));
            // Slightly wider than the leg and set a little forward, so it shows around the stump.
            // Without a hoof colour the leg stays a plain stump.
            if (hoof is { } h) k.Part("Foot", leg, Ball, h, V(0, -hip + 0.03f, 0.01f), V(width * 1.1f, width * 0.55f, width * 1.2f));
        }
        // AddClips picks the swing direction by index: 0 and 3 get +1, 1 and 2 get -1. In this
        // order front left swings with back right, and front right with back left; another order
        // would break the diagonal gait.
        return new[] { fl, fr, bl, br };
    }

    private static GameObject Alpaca()
    {
        var k = new AvatarKit("Alpaca_01");
        Color wool = Palette.Hex(0xF6EAD4), fluff = Palette.Hex(0xFFF8EC), face = Palette.Hex(0xEEDCC0), leg = Palette.Hex(0xE6D2B3);
        Color red = Palette.Hex(0xE2483D), yellow = Palette.Hex(0xF7C642);
        var legs = Legs(k, 0.13f, 0.28f, 0.16f, -0.16f, 0.14f, leg, Palette.Hex(0x9A7B63));
        var body = k.Pivot("Body", k.Rig, V(0, 0.44f, 0));
        k.Part("Belly", body, Ball, wool, V(0, 0, 0), V(0.5f, 0.4f, 0.62f));
        // Many parts may share one name, as these do, because the clips find their targets by the
        // path of pivots. Pivot names, in contrast, must stay unique under their parent.
        foreach (var (p, s) in new[] { (V(0.12f, 0.14f, 0.12f), 0.26f), (V(-0.12f, 0.14f, 0.12f), 0.26f), (V(0.13f, 0.13f, -0.14f), 0.27f),
                     (V(-0.13f, 0.13f, -0.14f), 0.27f), (V(0, 0.18f, 0), 0.3f), (V(0, 0.02f, -0.27f), 0.22f) })
            k.Part("Fluff", body, Ball, fluff, p, V(s, s, s));
        k.Part("Neck", body, Stump, wool, V(0, 0.08f, 0.2f), V(0.2f, 0.46f, 0.2f), V(-8, 0, 0));
        k.Part("NeckFluff", body, Ball, fluff, V(0, 0.34f, 0.25f), V(0.23f, 0.22f, 0.22f));
        // Scarf: a red ring with a yellow band and a hanging end.
        k.Part("Scarf", body, AvatarMeshes.Ring("scarf", 0.11f), red, V(0, 0.2f, 0.21f), V(0.27f, 0.5f, 0.27f));
        // Set 0.035 higher than the red ring, where that ring curves inwards. At equal height the
        // red ring's outer radius, 0.61 * 0.27 = 0.165, would swallow the band's 0.56 * 0.285 =
        // 0.160.
        k.Part("ScarfBand", body, AvatarMeshes.Ring("scarf-band", 0.06f), yellow, V(0, 0.235f, 0.21f), V(0.285f, 0.5f, 0.285f));
        k.Part("ScarfEnd", body, Primitives.SharedMesh(PrimitiveType.Cube), red, V(0.09f, 0.1f, 0.33f), V(0.07f, 0.18f, 0.03f), V(0, 0, -12));
        // Shares the scarf end's roll of -12 so the two stay parallel. Its front is at z 0.35
        // against 0.345 for the cloth, which keeps the stripe visible.
        k.Part("ScarfStripe", body, Primitives.SharedMesh(PrimitiveType.Cube), yellow, V(0.1f, 0.06f, 0.345f), V(0.072f, 0.03f, 0.01f), V(0, 0, -12));
        var tail = k.Pivot("Tail", body, V(0, 0.08f, -0.34f));
        k.Part("TailFluff", tail, Ball, fluff, V(0, 0, -0.03f), V(0.12f, 0.14f, 0.12f));

        var head = k.Pivot("Head", body, V(0, 0.52f, 0.27f));
        k.Part("Skull", head, Ball, face, V(0, 0, 0), V(0.3f, 0.3f, 0.32f));
        k.Part("Muzzle", head, Ball, fluff, V(0, -0.06f, 0.13f), V(0.19f, 0.15f, 0.15f));
        k.Part("Nose", head, Sphere, Palette.Hex(0x6B4B3E), V(0, -0.03f, 0.205f), V(0.045f, 0.03f, 0.03f));
        foreach (var (p, s) in new[] { (V(0, 0.15f, -0.01f), 0.17f), (V(0.07f, 0.13f, 0.03f), 0.13f), (V(-0.07f, 0.13f, 0.03f), 0.13f), (V(0, 0.13f, 0.08f), 0.12f) })
            k.Part("Tuft", head, Ball, fluff, p, V(s, s, s));
        k.Eyes(head, V(0.075f, 0.02f, 0.14f), 0.055f);
        k.Blush(head, V(0.1f, -0.04f, 0.12f), 0.05f);
        // The values are for the right ear; the left one gets x -0.09 and roll +18. With the
        // default droop of 45 the sad ears reach 63 on the left and -63 on the right, and cheering
        // brings them up to 6 and -6.
        var (el, er) = k.PivotPair("Ear", head, V(0.09f, 0.12f, -0.02f), V(0, 0, -18));
        foreach (var ear in new[] { el, er })
        {
            // Each ear bends outwards: a mirrored mesh, since a negative scale would turn its faces inside out.
            float side = ear == el ? -1 : 1;
            // The two sides need two names, because the mesh cache looks at the name alone: under
            // one name both ears would get whichever shape was built first.
            var banana = AvatarMeshes.Tube(side < 0 ? "banana-ear-left" : "banana-ear-right",
                new[] { V(0, 0, 0), V(0.02f * side, 0.08f, 0), V(0.01f * side, 0.16f, 0), V(-0.02f * side, 0.22f, 0) }, new[] { 0.035f, 0.04f, 0.03f, 0.01f });
            k.Part("Ear", ear, banana, face, V(0, 0, 0), V(1, 1, 1));
            k.Part("EarInside", ear, banana, Palette.Pink, V(0, 0.015f, 0.02f), V(0.6f, 0.85f, 0.5f));
        }
        k.AddClips(body, head, legs, new[] { el, er }, tail);
        return k.Root;
    }

    private static GameObject Panda()
    {
        var k = new AvatarKit("Panda_01");
        Color white = Palette.Hex(0xF8F7F2), black = Palette.Hex(0x2C2B31), tummy = Palette.Hex(0xFFF3E4);
        // A two-legged walker: indices 0 and 1 get opposite signs in AddClips, so the legs swing
        // in turn.
        var (ll, lr) = k.PivotPair("Leg", k.Rig, V(0.15f, 0.2f, 0.04f));
        foreach (var leg in new[] { ll, lr })
        {
            k.Part("Leg", leg, Stump, black, V(0, -0.2f, 0), V(0.19f, 0.24f, 0.19f));
            k.Part("Pad", leg, Ball, Palette.Hex(0x55525A), V(0, -0.12f, 0.095f), V(0.1f, 0.08f, 0.02f));
        }
        // The egg mesh starts at y 0, so this pivot lies at the body's underside and not at its
        // middle. The trunk spans y 0.1 to 0.7, and the skull, centred at 0.1 + 0.78 = 0.88 with
        // half-height 0.24, reaches down to 0.64 and so overlaps it.
        var body = k.Pivot("Body", k.Rig, V(0, 0.1f, 0));
        k.Part("Trunk", body, AvatarMeshes.Egg, white, V(0, 0, 0), V(0.78f, 0.6f, 0.7f));
        k.Part("Tummy", body, Ball, tummy, V(0, 0.24f, 0.17f), V(0.36f, 0.36f, 0.16f));
        k.Part("Band", body, Ball, black, V(0, 0.5f, 0), V(0.5f, 0.14f, 0.42f));
        // The arm hangs below its pivot, so -25 about x brings the hand forward and the roll of
        // -28 brings the right hand in over the tummy. The arms are not passed to AddClips and
        // only follow the body.
        var (al, ar) = k.PivotPair("Arm", body, V(0.24f, 0.46f, 0.06f), V(-25, 0, -28));
        foreach (var arm in new[] { al, ar }) k.Part("Arm", arm, Stump, black, V(0, -0.26f, 0), V(0.14f, 0.28f, 0.14f));
        var tail = k.Pivot("Tail", body, V(0, 0.1f, -0.27f));
        k.Part("TailTuft", tail, Ball, white, V(0, 0, 0), V(0.1f, 0.1f, 0.1f));

        var head = k.Pivot("Head", body, V(0, 0.78f, 0.03f));
        k.Part("Skull", head, Ball, white, V(0, 0, 0), V(0.56f, 0.48f, 0.48f));
        k.Part("Muzzle", head, Ball, white, V(0, -0.08f, 0.2f), V(0.22f, 0.16f, 0.14f));
        k.Part("Nose", head, Sphere, black, V(0, -0.04f, 0.27f), V(0.07f, 0.045f, 0.04f));
        // The patch's front comes to about z 0.23 and the eye's to 0.24, so the eye shows by a
        // hair; a thicker patch or an eye set further back would vanish.
        k.Pair("Patch", head, Ball, black, V(0.1f, 0.02f, 0.19f), V(0.13f, 0.17f, 0.08f), V(0, 0, -30));
        k.Eyes(head, V(0.1f, 0.035f, 0.225f), 0.05f);
        k.Blush(head, V(0.17f, -0.07f, 0.17f), 0.06f);
        var (el, er) = k.PivotPair("Ear", head, V(0.18f, 0.18f, -0.02f), V(0, 0, -15));
        foreach (var ear in new[] { el, er }) k.Part("Ear", ear, Ball, black, V(0, 0.03f, 0), V(0.15f, 0.14f, 0.08f));
        k.AddClips(body, head, new[] { ll, lr }, new[] { el, er }, tail, earDroop: 25f, walkSwing: 22f);
        return k.Root;
    }

    private static GameObject Fox()
    {
        var k = new AvatarKit("Fox_01");
        Color orange = Palette.Hex(0xF28A36), white = Palette.Hex(0xFFF6EB), brown = Palette.Hex(0x5B3A2C);
        var legs = Legs(k, 0.11f, 0.3f, 0.15f, -0.15f, 0.11f, orange, brown);
        var body = k.Pivot("Body", k.Rig, V(0, 0.42f, 0));
        k.Part("Trunk", body, Ball, orange, V(0, 0, 0), V(0.36f, 0.34f, 0.58f));
        k.Part("Chest", body, Ball, white, V(0, 0.02f, 0.2f), V(0.25f, 0.27f, 0.2f));
        var tail = k.Pivot("Tail", body, V(0, 0.05f, -0.26f), V(-35, 0, 0));
        var brush = AvatarMeshes.Lathe("fox-tail", new[] { (0f, 0f), (0.09f, 0.05f), (0.17f, 0.2f), (0.19f, 0.34f), (0.15f, 0.46f), (0f, 0.5f) }, 9);
        // The mesh stands along +y; -70 here on top of the pivot's -35 lays the brush backwards,
        // about 15 degrees below level.
        k.Part("Brush", tail, brush, orange, V(0, 0, 0), V(1, 1, 1), V(-70, 0, 0));
        // A sibling of the brush, so it does not follow the brush's own turn. The brush ends near
        // y 0.17, z -0.47 in the pivot's frame, and this centre lies just short of that; change
        // the angle or length there and this must move too.
        k.Part("TailTip", tail, Ball, white, V(0, 0.16f, -0.42f), V(0.22f, 0.2f, 0.2f));

        var head = k.Pivot("Head", body, V(0, 0.26f, 0.27f));
        k.Part("Skull", head, Ball, orange, V(0, 0, 0), V(0.4f, 0.33f, 0.34f));
        k.Pair("Cheek", head, Ball, white, V(0.1f, -0.06f, 0.1f), V(0.2f, 0.14f, 0.16f), V(0, 0, 20));
        // Laid forwards, it runs from z 0.12 to 0.29, where the nose at 0.3 covers its tip.
        k.Part("Snout", head, Petal, white, V(0, -0.05f, 0.12f), V(0.15f, 0.17f, 0.12f), V(90, 0, 0));
        k.Part("Nose", head, Sphere, Palette.Ink, V(0, -0.045f, 0.3f), V(0.05f, 0.04f, 0.04f));
        k.Eyes(head, V(0.085f, 0.035f, 0.15f), 0.05f);
        k.Blush(head, V(0.14f, -0.05f, 0.12f), 0.045f);
        var (el, er) = k.PivotPair("Ear", head, V(0.11f, 0.12f, -0.02f), V(0, 0, -14));
        foreach (var ear in new[] { el, er })
        {
            k.Part("Ear", ear, Petal, orange, V(0, 0, 0), V(0.15f, 0.26f, 0.07f));
            k.Part("EarInside", ear, Petal, white, V(0, 0.015f, 0.02f), V(0.09f, 0.17f, 0.03f));
            k.Part("EarTip", ear, Petal, brown, V(0, 0.17f, 0), V(0.09f, 0.1f, 0.075f));
        }
        k.AddClips(body, head, legs, new[] { el, er }, tail);
        return k.Root;
    }

    private static GameObject Owl()
    {
        var k = new AvatarKit("Owl_01");
        Color plum = Palette.Hex(0x8A5A5E), belly = Palette.Hex(0xEBCFA2), disc = Palette.Hex(0xF8E9CC), amber = Palette.Hex(0xF3A93A), yellow = Palette.Hex(0xF6C33B);
        var (fl, fr) = k.PivotPair("Foot", k.Rig, V(0.11f, 0.05f, 0.1f));
        // Three toes per foot, fanned by 18 degrees and spread the same way in x. The fan is
        // symmetrical, so both feet use the same numbers without mirroring.
        foreach (var foot in new[] { fl, fr })
            for (int t = -1; t <= 1; t++)
                k.Part("Toe", foot, Ball, yellow, V(t * 0.035f, -0.025f, 0.03f), V(0.045f, 0.045f, 0.09f), V(0, t * 18, 0));
        var body = k.Pivot("Body", k.Rig, V(0, 0.03f, 0));
        k.Part("Egg", body, AvatarMeshes.Egg, plum, V(0, 0, 0), V(0.82f, 0.86f, 0.74f));
        k.Part("Belly", body, Ball, belly, V(0, 0.3f, 0.16f), V(0.44f, 0.42f, 0.24f));
        for (int i = 0; i < 3; i++)
            k.Part("Feather", body, Ball, Palette.Hex(0xD6B283), V((i - 1) * 0.1f, 0.3f - (i % 2) * 0.07f, 0.28f), V(0.07f, 0.03f, 0.02f));
        var (wl, wr) = k.PivotPair("Wing", body, V(0.31f, 0.5f, -0.02f), V(0, 0, 8));
        foreach (var wing in new[] { wl, wr }) k.Part("Wing", wing, Petal, Palette.Hex(0x74484E), V(0, -0.36f, 0), V(0.16f, 0.4f, 0.32f));
        var tail = k.Pivot("Tail", body, V(0, 0.1f, -0.28f), V(30, 0, 0));
        k.Part("TailFeathers", tail, Petal, Palette.Hex(0x74484E), V(0, -0.1f, 0), V(0.2f, 0.14f, 0.06f));

        var head = k.Pivot("Head", body, V(0, 0.68f, 0.06f));
        k.Part("Crown", head, Ball, plum, V(0, 0, -0.04f), V(0.62f, 0.38f, 0.52f));
        foreach (var side in new[] { -1f, 1f })
        {
            // The layers are stacked towards the viewer, each front beyond the last: disc 0.28,
            // iris 0.30, pupil 0.315, shine 0.33. Moving one back by a few hundredths buries it in
            // the layer behind.
            var p = V(0.13f * side, 0, 0.24f);
            k.Part("Disc", head, Ball, disc, p, V(0.25f, 0.25f, 0.08f));
            k.Part("Iris", head, Sphere, amber, p + V(0, 0, 0.03f), V(0.16f, 0.16f, 0.06f));
            k.Part("Pupil", head, Sphere, Palette.Ink, p + V(0, 0, 0.055f), V(0.09f, 0.09f, 0.04f));
            k.Part("Shine", head, Sphere, Color.White, p + V(0.025f * side, 0.025f, 0.08f), V(0.035f, 0.035f, 0.02f));
        }
        // At 160 about x the tip points down and slightly forwards, ending near y -0.17, z 0.31.
        k.Part("Beak", head, Petal, Palette.Hex(0xF49B2B), V(0, -0.07f, 0.27f), V(0.06f, 0.11f, 0.05f), V(160, 0, 0));
        k.Blush(head, V(0.22f, -0.09f, 0.2f), 0.05f);
        // These feather tufts take the ears' place in the clips; the wings stay still against the
        // body.
        var (el, er) = k.PivotPair("Tuft", head, V(0.2f, 0.12f, -0.02f), V(0, 0, -32));
        foreach (var ear in new[] { el, er }) k.Part("Tuft", ear, Petal, plum, V(0, 0, 0), V(0.12f, 0.2f, 0.07f));
        k.AddClips(body, head, new[] { fl, fr }, new[] { el, er }, tail, earDroop: 30f, walkSwing: 18f);
        return k.Root;
    }

    private static GameObject Rabbit()
    {
        var k = new AvatarKit("Rabbit_01");
        Color grey = Palette.Hex(0xB4B9C6), light = Palette.Hex(0xEEF0F4);
        var (fl, fr) = k.PivotPair("Foot", k.Rig, V(0.13f, 0.08f, 0.02f));
        foreach (var foot in new[] { fl, fr })
        {
            k.Part("Foot", foot, Ball, grey, V(0, -0.04f, 0.08f), V(0.15f, 0.09f, 0.32f));
            k.Part("Pad", foot, Ball, Palette.Pink, V(0, -0.045f, 0.235f), V(0.07f, 0.045f, 0.02f));
        }
        var body = k.Pivot("Body", k.Rig, V(0, 0.3f, 0));
        k.Part("Trunk", body, Ball, grey, V(0, 0, -0.02f), V(0.44f, 0.46f, 0.46f));
        k.Part("Belly", body, Ball, light, V(0, -0.02f, 0.13f), V(0.28f, 0.32f, 0.22f));
        k.Pair("Paw", body, Ball, grey, V(0.1f, -0.08f, 0.2f), V(0.09f, 0.11f, 0.1f));
        var tail = k.Pivot("Tail", body, V(0, -0.06f, -0.24f));
        k.Part("CottonTail", tail, Ball, Palette.White, V(0, 0, -0.02f), V(0.15f, 0.15f, 0.14f));

        var head = k.Pivot("Head", body, V(0, 0.36f, 0.06f));
        k.Part("Skull", head, Ball, grey, V(0, 0, 0), V(0.42f, 0.37f, 0.38f));
        k.Part("Muzzle", head, Ball, light, V(0, -0.07f, 0.15f), V(0.19f, 0.13f, 0.12f));
        k.Part("Nose", head, Sphere, Palette.Pink, V(0, -0.04f, 0.215f), V(0.05f, 0.035f, 0.03f));
        k.Eyes(head, V(0.095f, 0.03f, 0.16f), 0.055f);
        k.Blush(head, V(0.14f, -0.06f, 0.12f), 0.05f);
        // The droop of 70 below adds to the rest roll of 8, so the sad ears end at 78 degrees,
        // almost level.
        var (el, er) = k.PivotPair("Ear", head, V(0.075f, 0.15f, -0.03f), V(-6, 0, -8));
        foreach (var ear in new[] { el, er })
        {
            k.Part("Ear", ear, Petal, grey, V(0, 0, 0), V(0.12f, 0.5f, 0.07f));
            // Pushed forward so that its front, z 0.038, just clears the ear's 0.035, while its
            // back stays inside. The pink therefore shows from the front only.
            k.Part("EarInside", ear, Petal, Palette.Pink, V(0, 0.04f, 0.018f), V(0.07f, 0.4f, 0.04f));
        }
        k.AddClips(body, head, new[] { fl, fr }, new[] { el, er }, tail, earDroop: 70f, walkSwing: 20f);
        return k.Root;
    }

    private static GameObject Penguin()
    {
        var k = new AvatarKit("Penguin_01");
        Color black = Palette.Hex(0x283040), white = Palette.Hex(0xFAFAF7), orange = Palette.Hex(0xF7922A), blue = Palette.Hex(0x3B7FDB);
        var (fl, fr) = k.PivotPair("Foot", k.Rig, V(0.1f, 0.04f, 0.08f));
        foreach (var foot in new[] { fl, fr }) k.Part("Foot", foot, Ball, orange, V(0, -0.02f, 0.05f), V(0.15f, 0.05f, 0.2f));
        var body = k.Pivot("Body", k.Rig, V(0, 0.03f, 0));
        k.Part("Egg", body, AvatarMeshes.Egg, black, V(0, 0, 0), V(0.74f, 0.84f, 0.7f));
        // A smaller egg moved forward by 0.07: it breaks through the black one at the front,
        // reaching z 0.30 against 0.27, and stays hidden at the sides and back.
        k.Part("Front", body, AvatarMeshes.Egg, white, V(0, 0.03f, 0.07f), V(0.6f, 0.66f, 0.6f));
        // Flippers hang down from their pivots, so an outward move needs the opposite roll to an
        // upright ear's. That is why earDroop is negative: the right one goes from 14 to 24 when
        // sad, and to 26 in the cheer.
        var (wl, wr) = k.PivotPair("Flipper", body, V(0.29f, 0.5f, 0), V(0, 0, 14));
        foreach (var wing in new[] { wl, wr }) k.Part("Flipper", wing, Petal, black, V(0, -0.3f, 0), V(0.1f, 0.34f, 0.2f));
        var tail = k.Pivot("Tail", body, V(0, 0.06f, -0.26f), V(50, 0, 0));
        k.Part("TailTip", tail, Petal, black, V(0, -0.06f, 0), V(0.16f, 0.12f, 0.05f));

        var head = k.Pivot("Head", body, V(0, 0.68f, 0.03f));
        k.Part("Crown", head, Ball, black, V(0, 0, 0), V(0.52f, 0.42f, 0.48f));
        k.Part("Face", head, Ball, white, V(0, -0.02f, 0.12f), V(0.36f, 0.3f, 0.28f));
        k.Part("Beak", head, Petal, orange, V(0, -0.04f, 0.25f), V(0.08f, 0.12f, 0.06f), V(90, 0, 0));
        k.Eyes(head, V(0.085f, 0.04f, 0.235f), 0.05f);
        k.Blush(head, V(0.14f, -0.05f, 0.2f), 0.05f);
        // A bobble hat: a blue dome, a white rim and a white bobble; its sides stand in as "ears".
        var hat = k.Pivot("Hat", head, V(0, 0.13f, -0.02f), V(-8, 0, 0));
        k.Part("Dome", hat, AvatarMeshes.Lathe("hat", new[] { (0f, 0f), (0.26f, 0f), (0.25f, 0.08f), (0.19f, 0.17f), (0.09f, 0.22f), (0f, 0.23f) }, 10), blue, V(0, 0, 0), V(1, 1, 1));
        // The ring's radius of 0.5 times 0.52 gives 0.26, the dome's radius at its base; the two
        // have to change together.
        k.Part("Rim", hat, AvatarMeshes.Ring("hat-rim", 0.07f), white, V(0, 0.01f, 0), V(0.52f, 0.6f, 0.52f));
        k.Part("Bobble", hat, Ball, white, V(0, 0.25f, 0), V(0.12f, 0.12f, 0.12f));
        // The flippers flap as the others' ears do.
        k.AddClips(body, head, new[] { fl, fr }, new[] { wl, wr }, tail, earDroop: -10f, walkSwing: 16f);
        return k.Root;
    }

    private static GameObject Lion()
    {
        var k = new AvatarKit("Lion_01");
        Color gold = Palette.Hex(0xF0B84C), mane = Palette.Hex(0xD9702A), cream = Palette.Hex(0xFCE6B8);
        var legs = Legs(k, 0.13f, 0.3f, 0.16f, -0.16f, 0.14f, gold, cream);
        var body = k.Pivot("Body", k.Rig, V(0, 0.44f, 0));
        k.Part("Trunk", body, Ball, gold, V(0, 0, 0), V(0.42f, 0.38f, 0.62f));
        var tail = k.Pivot("Tail", body, V(0, 0.06f, -0.3f));
        k.Part("TailRope", tail, AvatarMeshes.Tube("lion-tail", new[] { V(0, 0, 0), V(0, 0.05f, -0.1f), V(0, 0.16f, -0.17f), V(0, 0.27f, -0.15f) }, new[] { 0.025f, 0.022f, 0.02f, 0.018f }), gold, V(0, 0, 0), V(1, 1, 1));
        k.Part("TailTuft", tail, Ball, mane, V(0, 0.3f, -0.14f), V(0.1f, 0.12f, 0.1f));

        var head = k.Pivot("Head", body, V(0, 0.3f, 0.29f));
        for (int i = 0; i < 12; i++)
        {
            // Twelve balls at 30 degree steps lie about 0.1 apart and are 0.17 wide, so they merge
            // into a closed wreath behind the face.
            float a = 2f * MathF.PI * i / 12;
            k.Part("Mane", head, Ball, mane, V(MathF.Cos(a) * 0.2f, MathF.Sin(a) * 0.19f, -0.06f), V(0.17f, 0.17f, 0.14f));
        }
        k.Part("ManeBack", head, Ball, mane, V(0, 0, -0.1f), V(0.42f, 0.4f, 0.2f));
        k.Part("Skull", head, Ball, gold, V(0, 0, 0), V(0.34f, 0.31f, 0.3f));
        k.Part("Muzzle", head, Ball, cream, V(0, -0.06f, 0.13f), V(0.2f, 0.14f, 0.13f));
        k.Part("Nose", head, Sphere, Palette.Hex(0x7A3F2C), V(0, -0.02f, 0.195f), V(0.06f, 0.04f, 0.035f));
        k.Eyes(head, V(0.075f, 0.04f, 0.135f), 0.05f);
        k.Blush(head, V(0.12f, -0.05f, 0.1f), 0.045f);
        var (el, er) = k.PivotPair("Ear", head, V(0.12f, 0.13f, 0.0f), V(0, 0, -20));
        foreach (var ear in new[] { el, er })
        {
            k.Part("Ear", ear, Ball, gold, V(0, 0.02f, 0), V(0.09f, 0.09f, 0.05f));
            k.Part("EarInside", ear, Ball, cream, V(0, 0.02f, 0.015f), V(0.05f, 0.05f, 0.03f));
        }
        k.AddClips(body, head, legs, new[] { el, er }, tail, earDroop: 25f);
        return k.Root;
    }

    private static GameObject Elephant()
    {
        var k = new AvatarKit("Elephant_01");
        Color grey = Palette.Hex(0xA3B6CB), light = Palette.Hex(0xBFCEDD), pink = Palette.Hex(0xEBB8C6), red = Palette.Hex(0xE34B3C);
        var legs = Legs(k, 0.15f, 0.3f, 0.17f, -0.17f, 0.18f, grey, light);
        var body = k.Pivot("Body", k.Rig, V(0, 0.46f, 0));
        k.Part("Trunk", body, Ball, grey, V(0, 0, 0), V(0.56f, 0.5f, 0.68f));
        var tail = k.Pivot("Tail", body, V(0, 0.05f, -0.33f));
        k.Part("TailRope", tail, AvatarMeshes.Tube("elephant-tail", new[] { V(0, 0, 0), V(0, -0.06f, -0.05f), V(0, -0.14f, -0.06f) }, new[] { 0.02f, 0.018f, 0.015f }), grey, V(0, 0, 0), V(1, 1, 1));
        k.Part("TailTuft", tail, Ball, Palette.Hex(0x6F8096), V(0, -0.16f, -0.06f), V(0.05f, 0.07f, 0.05f));

        var head = k.Pivot("Head", body, V(0, 0.22f, 0.3f));
        k.Part("Skull", head, Ball, grey, V(0, 0, 0), V(0.42f, 0.38f, 0.36f));
        // The points are in the head's own frame, hence the part's zero position and unit scale.
        // The path starts inside the skull, whose front is at z 0.18, which hides the tube's
        // closed end. Each point needs its own radius; a shorter radius list would throw.
        var trunk = AvatarMeshes.Tube("trunk", new[] { V(0, -0.02f, 0.14f), V(0, -0.12f, 0.2f), V(0, -0.22f, 0.22f), V(0, -0.29f, 0.27f), V(0, -0.29f, 0.33f), V(0, -0.24f, 0.35f) },
            new[] { 0.075f, 0.06f, 0.05f, 0.042f, 0.036f, 0.032f });
        k.Part("Nose", head, trunk, grey, V(0, 0, 0), V(1, 1, 1));
        k.Eyes(head, V(0.09f, 0.05f, 0.15f), 0.05f);
        k.Blush(head, V(0.13f, -0.04f, 0.13f), 0.05f);
        var (el, er) = k.PivotPair("Ear", head, V(0.16f, 0.03f, -0.02f), V(0, 20, -8));
        foreach (var ear in new[] { el, er })
        {
            float side = ear == el ? -1 : 1;
            // The ball's centre is 0.13 out and its half-width 0.15, so the ear hinges near its
            // inner edge. Part does not mirror, so the side sign does it here.
            k.Part("Ear", ear, Ball, grey, V(0.13f * side, 0, 0), V(0.3f, 0.32f, 0.05f));
            k.Part("EarInside", ear, Ball, pink, V(0.13f * side, 0, 0.02f), V(0.2f, 0.22f, 0.03f));
        }
        // Hung from the head so that the cap nods with it; the tilt is fixed, as no clip turns
        // this pivot.
        var cap = k.Pivot("Cap", head, V(0, 0.16f, -0.01f), V(-6, 0, 8));
        k.Part("Crown", cap, AvatarMeshes.Lathe("cap", new[] { (0f, 0f), (0.12f, 0f), (0.115f, 0.05f), (0.07f, 0.09f), (0f, 0.1f) }, 9), red, V(0, 0, 0), V(1, 1, 1));
        k.Part("Brim", cap, Ball, red, V(0, 0.01f, 0.1f), V(0.16f, 0.02f, 0.12f));
        k.Part("Button", cap, Ball, Palette.Hex(0xF7C642), V(0, 0.1f, 0), V(0.035f, 0.035f, 0.035f));
        k.AddClips(body, head, legs, new[] { el, er }, tail, earDroop: 20f);
        return k.Root;
    }
}
