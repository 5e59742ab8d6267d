using System.Text;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The recorded throws, one list per side of the board, read once from the stored resource
/// "DiceThrowDataAsset" (assets/DiceThrowDataAsset.bytes) and kept for the process.
/// </summary>
/// <remarks>
/// The file is little-endian binary: the magic "KFDT", a 16-bit version, the physics step in
/// seconds (32-bit float), the two sides' throw counts (16-bit); then per throw its value
/// (8-bit), its keyframe count (16-bit) and per keyframe the position (three floats), the
/// rotation (four 16-bit components scaled by 32767) and the bounce (a float). A file recorded at
/// another step would replay at the wrong speed, so it is refused.
/// </remarks>
public sealed class DiceThrowDataAsset : DataAsset
{
    public const string Magic = "KFDT";
    public const ushort Version = 1;
    private const float QuaternionScale = 32767f;

    private static string? dataName;
    private static DiceThrowDataAsset? instance;

    /// <summary>Thrown from side 0's launch point.</summary>
    public List<DiceThrowData> diceThrowDataTurn1 = new();
    /// <summary>Thrown from side 1's launch point.</summary>
    public List<DiceThrowData> diceThrowDataTurn2 = new();

    public DiceThrowDataAsset() => Name = DATA_NAME;

    /// <summary>The resource name: the class's own name.</summary>
    public static string DATA_NAME => dataName ??= nameof(DiceThrowDataAsset);

    /// <summary>Where the recorder writes the file.</summary>
    public static string AssetFilePath => Path.Combine(Resources.AssetsRoot ?? "assets", DATA_NAME + ".bytes");

    /// <summary>The stored throws, read on first use; an empty asset (logged) when the file is missing or unreadable.</summary>
    public static DiceThrowDataAsset Instance
    {
        get
        {
            if (instance != null) return instance;
            var file = Resources.Load<TextAsset>(DATA_NAME);
            instance = file == null ? new DiceThrowDataAsset() : Read(file.Bytes);
            return instance;
        }
        internal set => instance = value;
    }

    /// <summary>Side 0's list for 0, side 1's for any other value.</summary>
    public List<DiceThrowData> GetThrows(int turn) => turn == 0 ? diceThrowDataTurn1 : diceThrowDataTurn2;

    public void Add(DiceThrowData diceThrow, int turn)
    {
        GetThrows(turn).Add(diceThrow);
        UTILES.setDirty(this);
    }

    public byte[] Write(float step)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Version);
            w.Write(step);
            w.Write(checked((ushort)diceThrowDataTurn1.Count));
            w.Write(checked((ushort)diceThrowDataTurn2.Count));
            foreach (var side in new[] { diceThrowDataTurn1, diceThrowDataTurn2 })
                foreach (var t in side)
                {
                    w.Write(checked((byte)t.value));
                    w.Write(checked((ushort)t.keyframes.Count));
                    foreach (var k in t.keyframes)
                    {
                        w.Write(k.pos.X); w.Write(k.pos.Y); w.Write(k.pos.Z);
                        var q = Quaternion.Normalize(k.rot);
                        w.Write(Pack(q.X)); w.Write(Pack(q.Y)); w.Write(Pack(q.Z)); w.Write(Pack(q.W));
                        w.Write(k.bounce);
                    }
                }
        }
        return ms.ToArray();
    }

    private static short Pack(float v) => (short)MathF.Round(MathEx.Clamp(v, -1f, 1f) * QuaternionScale);

    /// <summary>
    /// The throws in <paramref name="bytes"/>. A file of another format, version or physics step
    /// gives an empty asset; a throw that cannot be replayed (value outside 1 to 6, no keyframes,
    /// a number that is not finite) is left out. Each case is logged.
    /// </summary>
    public static DiceThrowDataAsset Read(byte[] bytes)
    {
        var asset = new DiceThrowDataAsset();
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.ASCII);
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != Magic)
            {
                Log.Error($"{DATA_NAME}: not a file of recorded throws");
                return asset;
            }
            var version = r.ReadUInt16();
            if (version != Version)
            {
                Log.Error($"{DATA_NAME}: version {version} is not known (expected {Version})");
                return asset;
            }
            float step = r.ReadSingle();
            if (MathF.Abs(step - Time.DefaultFixedDeltaTime) > 1e-6f)
            {
                Log.Error($"{DATA_NAME}: recorded at a step of {step} s, but the game steps {Time.DefaultFixedDeltaTime} s; no throw is used");
                return asset;
            }
            int first = r.ReadUInt16(), second = r.ReadUInt16();
            int dropped = 0;
            for (int i = 0; i < first + second; i++)
            {
                var t = new DiceThrowData { value = r.ReadByte() };
                int count = r.ReadUInt16();
                bool finite = true;
                for (int k = 0; k < count; k++)
                {
                    var pos = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    var q = new Quaternion(r.ReadInt16() / QuaternionScale, r.ReadInt16() / QuaternionScale, r.ReadInt16() / QuaternionScale, r.ReadInt16() / QuaternionScale);
                    float bounce = r.ReadSingle();
                    finite &= float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z) && float.IsFinite(bounce) && q.LengthSquared() > 0.5f;
                    t.keyframes.Add(new DiceThrowKeyFrame(pos, Quaternion.Normalize(q), bounce));
                }
                if (t.value is < 1 or > 6 || count == 0 || !finite) { dropped++; continue; }
                (i < first ? asset.diceThrowDataTurn1 : asset.diceThrowDataTurn2).Add(t);
            }
            if (dropped > 0) Log.Error($"{DATA_NAME}: {dropped} recorded throws cannot be replayed and are left out");
        }
        catch (EndOfStreamException)
        {
            Log.Error($"{DATA_NAME}: the file ends early; no throw is used");
            return new DiceThrowDataAsset();
        }
        return asset;
    }
}
