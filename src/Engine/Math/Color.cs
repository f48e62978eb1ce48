/*
 * Holds the engine's colour and rectangle values as plain mutable structs that are copied on
 * assignment. Color does its arithmetic on float channels and clamps nothing, so results may leave
 * 0..1. It is brought into byte range only when converted to Color32, where ToByte scales, rounds
 * and clamps. Color32 interpolates and multiplies on bytes directly, without going through Color.
 * Rect stores a corner and a size, and its edges, centre and overlap tests are computed from those
 * on each read.
 */
namespace Vantor.Engine;

public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    /// <summary>
    /// LuaValueTypes builds a Color from Lua through this constructor and passes all four channels
    /// in this order, so the default alpha of 1 applies only to callers that omit it.
    /// default(Color) bypasses it and equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Static initializers run in textual order, so gray must stay ahead of grey, which copies its
    /// value.
    /// </summary>
    public static readonly Color white = new(1, 1, 1, 1), black = new(0, 0, 0, 1), clear = new(0, 0, 0, 0),
        red = new(1, 0, 0, 1), green = new(0, 1, 0, 1), blue = new(0, 0, 1, 1), gray = new(0.5f, 0.5f, 0.5f, 1),
        grey = gray, yellow = new(1, 0.92156863f, 0.015686275f, 1), cyan = new(0, 1, 1, 1), magenta = new(1, 0, 1, 1);
    /// <summary>
    /// Alpha plays no part; pure green gives 0.587.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));
    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 with t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => a + (b - a) * t;
    public static Color operator /(Color a, float d) => new(a.r / d, a.g / d, a.b / d, a.a / d);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled as well: white * 0.5f has alpha 0.5.
    /// </summary>
    public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public static Color Lerp(Color a, Color b, float t) { t = System.Math.Clamp(t, 0f, 1f); return a + (b - a) * t; }
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    /// <summary>
    /// Rounds before clamping, with halves going to the even number: 0.5 becomes 127.5, then 128;
    /// 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    /// <summary>
    /// Exact comparison with no tolerance. float.Equals treats NaN as equal to NaN, and == inherits
    /// that.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color32 white = new(255, 255, 255, 255), black = new(0, 0, 0, 255), clear = new(0, 0, 0, 0);
    /// <summary>
    /// Holding t to 0..1 keeps each channel between its two ends, so the result fits a byte.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// The cast drops the fraction, so 0 to 255 at t = 0.5 gives 127, where ToByte would round to
    /// 128.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    /// <summary>Channel-wise product, as 8-bit fractions of 255.</summary>
    public static Color32 Multiply(Color32 x, Color32 y) => new(
        (byte)((x.r * y.r + 127) / 255), (byte)((x.g * y.g + 127) / 255), (byte)((x.b * y.b + 127) / 255), (byte)((x.a * y.a + 127) / 255));
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public static readonly Rect zero = new(0, 0, 0, 0);
    /// <summary>
    /// Takes edges but stores a size; xmin above xmax yields a negative width.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on the border of two
    /// adjoining rectangles belongs to one only. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.x, p.y));
    /// <summary>
    /// Strict comparisons: spans 0..10 and 10..20 only touch and do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    /// <summary>The common part of two rectangles (zero size when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        // The outer Max stops a size going negative. For x spans 0..10 and 20..30, x0 is 20 and x1
        // is raised from 10 to 20, giving width 0. Each axis is handled alone, so the height can
        // still be positive.
        float x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return MinMaxRect(x0, y0, x1, y1);
    }
    public readonly bool Equals(Rect o) => x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
