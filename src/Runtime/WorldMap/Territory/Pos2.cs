namespace Varn.Runtime.WorldMap;

/// <summary>An integer grid position: component-wise equality, sums and differences, products and truncating quotients by an integer.</summary>
public readonly struct Pos2 : IEquatable<Pos2>
{
    public readonly int x;
    public readonly int y;

    public Pos2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static bool operator ==(Pos2 a, Pos2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Pos2 a, Pos2 b) => !(a == b);
    public static Pos2 operator +(Pos2 a, Pos2 b) => new(a.x + b.x, a.y + b.y);
    public static Pos2 operator -(Pos2 a, Pos2 b) => new(a.x - b.x, a.y - b.y);
    public static Pos2 operator *(Pos2 a, int k) => new(a.x * k, a.y * k);

    /// <summary>Each component divided, truncated toward zero; a divisor of 0 gives (0, 0).</summary>
    public static Pos2 operator /(Pos2 a, int k) => k == 0 ? default : new Pos2(a.x / k, a.y / k);

    public bool Equals(Pos2 other) => this == other;
    public override bool Equals(object? obj) => obj is Pos2 p && this == p;
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => "(" + x + ", " + y + ")";
}
