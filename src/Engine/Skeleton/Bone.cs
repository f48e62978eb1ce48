namespace Vantor.Engine;

/// <summary>
/// A bone of a posed skeleton: its local placement (x, y in pixels, rotation in degrees, scale)
/// and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world affine transform
/// (world point = (A·x + B·y + WorldX, C·x + D·y + WorldY)) in skeleton space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public float A { get; private set; } = 1;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }
    /// <summary>The direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * Mathf.Rad2Deg;

    internal void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld(float rootX, float rootY, float flipX, float flipY)
    {
        float r = Rotation * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la * flipX; B = lb * flipX; C = lc * flipY; D = ld * flipY;
            WorldX = X * flipX + rootX; WorldY = Y * flipY + rootY;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point of the bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.x + B * local.y + WorldX, C * local.x + D * local.y + WorldY);
}
