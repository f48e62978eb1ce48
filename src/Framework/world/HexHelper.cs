using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Geometry of a grid of flat-top hexagons in the plane (x right, y up): even-q offset
/// coordinates (columns q, rows r; odd columns sit half a cell lower), axial and cube
/// coordinates, pixel conversion both ways, neighbours, and the numbering of the cells of a
/// square window of columns and rows −rate..rate (ids 1..(2·rate + 1)², columns fastest).
/// </summary>
public static class HexHelper
{
    /// <summary>Direction 0..5 → (column, row) step, for even columns.</summary>
    public static readonly Vector2Int[] evenq_directions_zero =
        { new(1, 1), new(1, 0), new(0, -1), new(-1, 0), new(-1, 1), new(0, 1) };

    /// <summary>Direction 0..5 → (column, row) step, for odd columns.</summary>
    public static readonly Vector2Int[] evenq_directions_one =
        { new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(0, 1) };

    private const float Deg2Rad = 0.017453292f;
    private const float Sqrt3 = 1.7320508f;

    /// <summary>Corner i of the hexagon of circumradius size: corner 0 on the +x side, counter-clockwise.</summary>
    public static Vector2 GetFlatHexCorner(Vector2 center, float size, int i)
    {
        float a = 60f * i * Deg2Rad;
        return new Vector2(center.x + size * MathF.Cos(a), center.y + size * MathF.Sin(a));
    }

    /// <summary>The centre of cell (q, r).</summary>
    public static Vector2 evenq_offset_to_pixel(float size, int q, int r) =>
        new(size * 3 * 0.5f * q, (r - 0.5f * (q & 1)) * size * Sqrt3);

    /// <summary>The cell holding the point, as whole-number floats (col, row).</summary>
    public static Vector2 pixel_to_evenq_offset(float size, Vector2 point)
    {
        float q = point.x * 0.6666667f / size;
        float r = (point.x * -0.33333334f + point.y * 0.57735026f) / size;
        return cube_to_evenq(cube_round(new Vector3(q, -q - r, r)));
    }

    public static Vector3 axial_to_cube(float q, float r) => new(q, -q - r, r);

    /// <summary>Snaps a fractional cube coordinate to its cell (halves to even, the worst-rounded axis rebuilt).</summary>
    public static Vector3 cube_round(Vector3 cube)
    {
        float rx = MathF.Round(cube.x), ry = MathF.Round(cube.y), rz = MathF.Round(cube.z);
        float dx = MathF.Abs(rx - cube.x), dy = MathF.Abs(ry - cube.y), dz = MathF.Abs(rz - cube.z);
        if (dx > dy && dx > dz) rx = -ry - rz;
        else if (dy > dz) ry = -rx - rz;
        else rz = -rx - ry;
        return new Vector3(rx, ry, rz);
    }

    public static Vector2 cube_to_evenq(Vector3 cube) =>
        new(cube.x, cube.z + (cube.x + ((int)cube.x & 1)) * 0.5f);

    public static Vector2Int axial_to_evenq(int q, int r) => new(q, r + (q + (q & 1)) / 2);

    public static Vector2Int evenq_to_axial(int col, int row) => new(col, row - (col + (col & 1)) / 2);

    public static Vector2 cube_to_axial(Vector3 cube) => new(cube.x, cube.z);

    public static Vector3 evenq_to_cube(int col, int row)
    {
        int z = row - (col + (col & 1)) / 2;
        return new Vector3(col, -col - z, z);
    }

    /// <summary>The id of cell (col, row) in the window of columns and rows −rate..rate.</summary>
    public static int colrow2CellId(int rate, int col, int row) => rate + col + (rate + row) * (2 * rate + 1) + 1;

    /// <summary>The cell of an id of the window (the inverse of <see cref="colrow2CellId"/>).</summary>
    public static Vector2Int cellId2colrow(int rate, int cellId)
    {
        int n = 2 * rate + 1;
        int b = cellId / n;
        int m = cellId - b * n;
        return m != 0 ? new Vector2Int(m - rate - 1, b - rate) : new Vector2Int(rate, b - rate - 1);
    }

    /// <summary>True when (col, row) lies in the window of columns and rows −rate..rate.</summary>
    public static bool IsInWindow(int rate, int col, int row) => col >= -rate && col <= rate && row >= -rate && row <= rate;

    /// <summary>The neighbour in a direction 0..5; another direction throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static Vector2Int evenq_offset_neighbor(int col, int row, int direction)
    {
        if ((uint)direction > 5) throw new ArgumentOutOfRangeException(nameof(direction), direction, "a hex direction is 0 to 5");
        var d = (col & 1) == 0 ? evenq_directions_zero[direction] : evenq_directions_one[direction];
        return new Vector2Int(col + d.x, row + d.y);
    }
}

/// <summary>One texel of a hex data texture: four bytes r, g, b, a.</summary>
public struct BufferInfo : IEquatable<BufferInfo>
{
    public byte r, g, b, a;

    public BufferInfo(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public readonly bool Equals(BufferInfo other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is BufferInfo o && Equals(o);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>One cell record of <see cref="TestIslandManageHex"/>: the cell and its three data bytes.</summary>
[Serializable]
public struct HexInfo
{
    public int x, y, index0, index1, index2;

    public HexInfo(int x, int y, int index0, int index1, int index2)
    {
        this.x = x; this.y = y; this.index0 = index0; this.index1 = index1; this.index2 = index2;
    }
}

/// <summary>
/// Binds a hex data texture that its owner fills: each frame after a change, to
/// <see cref="Material"/> under "_RuntimeInfoTex", or globally when there is no material.
/// </summary>
public sealed class RuinsBuildMap : Behaviour
{
    public TextureBuffer<BufferInfo>? TextureBuffer;
    public Material? Material;

    private static readonly int s_propId = ShaderGlobals.PropertyToID(TestIslandManageHex.PropertyName);

    protected override void Update()
    {
        var buffer = TextureBuffer;
        if (buffer == null || !buffer.IsValid || !buffer.IsPixelDirty()) return;
        buffer.Submit(s_propId, Material);
    }
}
