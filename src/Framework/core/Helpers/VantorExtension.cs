using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Number-only operations on scene objects and their components: activation, parenting,
/// local and world placement, rotation, scale, distances. A component stands for its object's
/// transform. Main thread only; nothing here allocates.
/// </summary>
public static partial class VantorExtension
{
    private const float Rad2Deg = 57.29578f;

    // ---- objects and hierarchy ----

    /// <summary>Local position zero, rotation identity, scale one.</summary>
    public static void InitTransform(this Component c)
    {
        var t = c.Transform;
        t.LocalPosition = Vector3.zero;
        t.LocalRotation = Quaternion.identity;
        t.LocalScale = Vector3.one;
    }

    /// <summary>The descendant at a slash-separated name path, or null.</summary>
    public static Transform? FindEx(this Component c, string path) => c.Transform.Find(path);

    public static void SetActive(this Component c, bool active) => c.SceneObject.SetActive(active);

    /// <summary>Re-parents under the parent's transform, keeping the world placement.</summary>
    public static void SetParent(this Component c, Component parent) => c.Transform.SetParent(parent.Transform, true);

    /// <summary>Re-parents a scene object under the parent's transform, keeping the world placement.</summary>
    public static void SetParent(this SceneObject obj, Component parent) => obj.Transform.SetParent(parent.Transform, true);

    /// <summary>Re-parents, then resets local position, scale and rotation.</summary>
    public static void SetParentEx(this Component c, Transform parent)
    {
        var t = c.Transform;
        t.SetParent(parent, true);
        t.LocalPosition = Vector3.zero;
        t.LocalScale = Vector3.one;
        t.LocalRotation = Quaternion.identity;
    }

    /// <summary>Destroys every child's object, last child first (at the end of the frame).</summary>
    public static void DestroyChildrens(this Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>The object's component of kind T, added when it has none.</summary>
    public static T GetComponentOrAdd<T>(this SceneObject obj) where T : Component =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    // ---- local position ----

    public static void SetLocalPositionZero(this Component c) => c.Transform.LocalPosition = Vector3.zero;
    public static void SetLocalPositionEx(this Component c, float x, float y, float z) => c.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetLocalPosition(this Component c, Vector3 v) => c.Transform.LocalPosition = v;

    public static void SetLocalPositionX(this Component c, float x) { var t = c.Transform; var p = t.LocalPosition; p.x = x; t.LocalPosition = p; }
    public static void SetLocalPositionY(this Component c, float y) { var t = c.Transform; var p = t.LocalPosition; p.y = y; t.LocalPosition = p; }
    public static void SetLocalPositionZ(this Component c, float z) { var t = c.Transform; var p = t.LocalPosition; p.z = z; t.LocalPosition = p; }

    /// <summary>Copies the target's local position numbers, whatever the two parents are.</summary>
    public static void SetLocalPositionFromTarget(this Component c, Transform target) => c.Transform.LocalPosition = target.LocalPosition;

    public static Vector3 GetLocalPosition(this Component c) => c.Transform.LocalPosition;

    public static void GetLocalPositionEx(this Component c, out float x, out float y, out float z)
    {
        var p = c.Transform.LocalPosition; x = p.x; y = p.y; z = p.z;
    }

    public static float GetLocalPositionX(this Component c) => c.Transform.LocalPosition.x;
    public static float GetLocalPositionY(this Component c) => c.Transform.LocalPosition.y;

    // ---- world position and directions ----

    public static void SetPositionZero(this Transform t) => t.Position = Vector3.zero;
    public static void SetPositionEx(this Component c, float x, float y, float z) => c.Transform.Position = new Vector3(x, y, z);
    public static void SetPositionFromTarget(this Component c, Component target) => c.Transform.Position = target.Transform.Position;
    public static Vector3 GetPosition(this Component c) => c.Transform.Position;

    public static void GetPositionEx(this Component c, out float x, out float y, out float z)
    {
        var p = c.Transform.Position; x = p.x; y = p.y; z = p.z;
    }

    /// <summary>The object's +x direction in world space.</summary>
    public static void GetRight(this Transform t, out float x, out float y, out float z) => Split((t.Rotation * Vector3.right).normalized, out x, out y, out z);
    /// <summary>The object's +z direction in world space.</summary>
    public static void GetForward(this Transform t, out float x, out float y, out float z) => Split((t.Rotation * Vector3.forward).normalized, out x, out y, out z);
    /// <summary>The object's +y direction in world space.</summary>
    public static void GetUp(this Transform t, out float x, out float y, out float z) => Split((t.Rotation * Vector3.up).normalized, out x, out y, out z);

    /// <summary>Turns the object so that its forward direction points along (x, y, z); a zero direction changes nothing.</summary>
    public static void SetForward(this Transform t, float x, float y, float z)
    {
        var f = new Vector3(x, y, z);
        if (f.sqrMagnitude < 1e-12f) return;
        t.Rotation = LookRotation(f.normalized);
    }

    // ---- scale ----

    /// <summary>Scale one or zero: hides without deactivating.</summary>
    public static void ShowHideByScale(this Component c, bool isShow) => c.Transform.LocalScale = isShow ? Vector3.one : Vector3.zero;
    public static void SetLocalScaleOne(this Component c) => c.Transform.LocalScale = Vector3.one;
    public static void SetLocalScaleZero(this Component c) => c.Transform.LocalScale = Vector3.zero;
    public static void SetLocalScaleEx(this Component c, float x, float y, float z) => c.Transform.LocalScale = new Vector3(x, y, z);
    public static void SetLocalScaleVal(this Component c, float v) => c.Transform.LocalScale = new Vector3(v, v, v);
    public static void SetLocaleScaleX(this Component c, float x) { var t = c.Transform; var s = t.LocalScale; s.x = x; t.LocalScale = s; }
    public static void SetLocaleScaleZ(this Component c, float z) { var t = c.Transform; var s = t.LocalScale; s.z = z; t.LocalScale = s; }
    public static void GetLocalScale(this Component c, out float x, out float y, out float z) => Split(c.Transform.LocalScale, out x, out y, out z);
    public static void GetLossyScale(this Component c, out float x, out float y, out float z) => Split(c.Transform.LossyScale, out x, out y, out z);

    // ---- rotation ----

    public static void SetLocalRotationOne(this Component c) => c.Transform.LocalRotation = Quaternion.identity;

    public static void SetLocalRotationY(this Component c, float y) { var t = c.Transform; var e = t.LocalEulerAngles; e.y = y; t.LocalEulerAngles = e; }

    public static float GetLocalEulerAnglesX(this Component c) => c.Transform.LocalEulerAngles.x;
    public static float GetLocalEulerAnglesY(this Component c) => c.Transform.LocalEulerAngles.y;

    public static void SetLocalEulerAnglesEx(this Component c, float x, float y, float z) => c.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAnglesX(this Component c, float x) { var t = c.Transform; var e = t.LocalEulerAngles; e.x = x; t.LocalEulerAngles = e; }
    public static void SetLocalEulerAnglesY(this Component c, float y) { var t = c.Transform; var e = t.LocalEulerAngles; e.y = y; t.LocalEulerAngles = e; }
    public static void SetLocalEulerAnglesZ(this Component c, float z) { var t = c.Transform; var e = t.LocalEulerAngles; e.z = z; t.LocalEulerAngles = e; }

    public static void SetLocalEulerAngleY(this Transform t, float y) { var e = t.LocalEulerAngles; e.y = y; t.LocalEulerAngles = e; }
    public static void SetLocalEulerAngleZ(this Transform t, float z) { var e = t.LocalEulerAngles; e.z = z; t.LocalEulerAngles = e; }

    public static void SetRotation(this Component c, Quaternion q) => c.Transform.Rotation = q;
    public static Quaternion GetRotation(this Component c) => c.Transform.Rotation;

    // ---- distances and angles ----

    public static float DistanceLocalToPos(this Transform t, Vector3 pos) => Vector3.Distance(t.LocalPosition, pos);
    public static float DistanceToPos(this Transform t, Vector3 pos) => Vector3.Distance(t.Position, pos);
    public static float DistanceToTarget(this Transform t, Transform target) => Vector3.Distance(t.Position, target.Position);
    public static float SqrDisToPos(this Transform t, Vector3 pos) => (t.Position - pos).sqrMagnitude;

    /// <summary>Angle in degrees (−180..180) in the x/z plane from the local position towards the point: 0 along +x, 90 along +z.</summary>
    public static float AngleYLocalToPos(this Transform t, Vector3 pos)
    {
        var l = t.LocalPosition;
        return MathF.Atan2(pos.z - l.z, pos.x - l.x) * Rad2Deg;
    }

    // ---- helpers ----

    private static void Split(Vector3 v, out float x, out float y, out float z) { x = v.x; y = v.y; z = v.z; }

    /// <summary>The rotation that turns +z onto <paramref name="f"/> (unit length) with +y kept as up as far as possible.</summary>
    internal static Quaternion LookRotation(Vector3 f)
    {
        var up = Vector3.up;
        var r = Vector3.Cross(up, f);
        if (r.sqrMagnitude < 1e-10f) r = Vector3.Cross(Vector3.forward, f);
        if (r.sqrMagnitude < 1e-10f) r = Vector3.right;
        r = r.normalized;
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        float s2 = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Quaternion((m02 + m20) / s2, (m12 + m21) / s2, 0.25f * s2, (m10 - m01) / s2);
    }
}
