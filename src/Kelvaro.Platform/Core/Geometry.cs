/*
 * Value types for placing and colouring what is drawn: rectangles, colours and text anchors. They
 * are immutable, so each operation returns a new value, and neither rectangle sizes nor colour
 * ranges are checked or clamped.
 */
using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner (y points up).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so rectangles that touch both contain a point on their
    /// shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        // Disjoint or merely touching rectangles give zero size rather than a negative one.
        return x1 <= x0 || y1 <= y0 ? new RectF(x0, y0, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>A colour with components in 0..1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF White = new(1, 1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0, 1);
    /// <summary>
    /// Equal to default(ColorF), since the default alpha of 1 applies only when the constructor is
    /// called.
    /// </summary>
    public static readonly ColorF Clear = new(0, 0, 0, 0);
    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static ColorF FromHex(string hex)
    {
        // Six digits give an opaque colour and eight add alpha last: "#FF000080" is red at
        // 128/255. Fewer than six digits, or non-hex ones, throw.
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }
    public ColorF WithAlpha(float a) => this with { A = a };
    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>
    /// Values run row by row, so value / 3 is the row and value % 3 the column: LowerCenter is 7,
    /// row 2, column 1.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
