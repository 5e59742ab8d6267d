namespace Kinfold;

/// <summary>A fog plane's cells along its local x (<see cref="x"/>) and local z (<see cref="y"/>).</summary>
public struct FOWGridCount : IEquatable<FOWGridCount>
{
    public int x, y;

    public FOWGridCount(int x, int y) { this.x = x; this.y = y; }

    public readonly int Cells => x * y;

    public readonly bool Equals(FOWGridCount other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is FOWGridCount o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(FOWGridCount a, FOWGridCount b) => a.Equals(b);
    public static bool operator !=(FOWGridCount a, FOWGridCount b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
