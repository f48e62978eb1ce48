using Vantor.Engine;

namespace Vantor;

// The scripts' scene objects and components, layers, navigation, world geometry, sprites, meshes, animations and tweens.
public sealed partial class LuaHelper
{
    // ---- scene objects and components ----

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>Destroys every child, from the last down to the first.</summary>
    public static void DestroyChild(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (int i = transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(transform.GetChild(i).SceneObject);
    }

    /// <summary>Destroys the object's first component of the type (at once when immediate); none → nothing.</summary>
    public static void DestroyComponent(SceneObject obj, Type type, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.GetComponent(type);
        if (c == null) return;
        if (immediate) EngineObject.DestroyImmediate(c);
        else EngineObject.Destroy(c);
    }

    /// <summary>Moves every child, first to last, to the transform's own parent (or the root), keeping world placement.</summary>
    public static void DetachChildToParent(Transform? transform)
    {
        if (transform == null) return;
        var parent = transform.Parent;
        while (transform.ChildCount > 0) transform.GetChild(0).SetParent(parent, true);
    }

    /// <summary>An empty object of that name, re-parented under parent (keeping world placement) when given.</summary>
    public static SceneObject NewGo(Transform? parent, string name)
    {
        var so = new SceneObject(name ?? "");
        if (parent != null) so.Transform.SetParent(parent, true);
        return so;
    }

    /// <summary>A copy of the template under the component's transform (no parent without one), named exactly as the template.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Component? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.Instantiate(parent != null ? parent.Transform : null, false);
        copy.Name = template.Name;
        return copy;
    }

    /// <summary>The object's first component of the type, or nothing; an error is logged and answers nothing.</summary>
    public static Component? GetComponent(SceneObject obj, Type type)
    {
        try
        {
            return obj.GetComponent(type);
        }
        catch (Exception e)
        {
            Debugger.LogError("LuaHelper.GetComponent Exception.msg:{0},stack:{1}", e.Message, e.StackTrace);
            return null;
        }
    }

    /// <summary>The object's first component of the type, added when missing; an error is logged and answers nothing.</summary>
    public static Component? GetComponentEX(SceneObject obj, Type type)
    {
        try
        {
            return obj.GetComponent(type) ?? obj.AddComponent(type);
        }
        catch (Exception e)
        {
            Debugger.LogError("LuaHelper.GetComponentEX Exception.msg:{0},stack:{1}", e.Message, e.StackTrace);
            return null;
        }
    }

    /// <summary>The component of the type on the descendant at the slash-separated path; a missing descendant is an error.</summary>
    public static Component? FindComponentInChild(Component component, string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(component);
        var child = component.Transform.Find(path) ?? throw new ArgumentException($"no child at path '{path}' under {component.SceneObject.Name}", nameof(path));
        return child.SceneObject.GetComponent(type);
    }

    /// <summary>The first component of the type on the object or any descendant, inactive ones included.</summary>
    public static Component? GetComponentInChild(Component component, Type type)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(type);
        return FindInSubtree(component.Transform, type);
    }

    private static Component? FindInSubtree(Transform t, Type type)
    {
        var c = t.SceneObject.GetComponent(type);
        if (c != null) return c;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindInSubtree(t.GetChild(i), type) is { } found) return found;
        return null;
    }

    /// <summary>The child transform at an index; an index out of range is an error.</summary>
    public static Transform GetChild(Component component, int index)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.GetChild(index);
    }

    /// <summary>True for a recycling list (any of its axes) that still exists.</summary>
    public static bool IsCycleScroll(object? obj) => obj is NewCycleScrollRect list && list != null;

    // ---- layers ----

    /// <summary>Puts the object of every renderer, canvas renderer and canvas under obj (inactive ones too) on the named layer.</summary>
    public static void SetLayer(SceneObject? obj, string layerName) => SetLayerInt(obj, LayerMask.NameToLayer(layerName));

    /// <summary>The layer by number; a missing object or a number outside 0..31 changes nothing.</summary>
    public static void SetLayerInt(SceneObject? obj, int layer)
    {
        if (obj == null || layer < 0 || layer > 31) return;
        SetLayerArray(obj.GetComponentsInChildren<Renderer>(true), layer);
        SetLayerArray(obj.GetComponentsInChildren<CanvasRenderer>(true), layer);
        SetLayerArray(obj.GetComponentsInChildren<Canvas>(true), layer);
    }

    public static void SetLayerArray(IReadOnlyList<Component> components, int layer)
    {
        foreach (var c in components) c.SceneObject.Layer = layer;
    }

    /// <summary>
    /// A cube marker (a unit cube named "Cube") made under <paramref name="parent"/> and placed at
    /// the world point (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>): a
    /// debugging aid for seeing a point of the world. Not seen by the scripts.
    /// </summary>
    public static SceneObject CreatePoint(Transform parent, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var so = new SceneObject("Cube");
        so.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
        so.Transform.SetParent(parent, false);
        so.Transform.Position = new Vector3(x, y, z);
        return so;
    }

    /// <summary>Only the object itself, without the range test.</summary>
    public static void SetLayerSelf(SceneObject obj, string layerName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = LayerMask.NameToLayer(layerName);
    }

    // ---- navigation ----

    /// <summary>Adds navigation-mesh data where it stands; returns its instance for removal.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => NavMesh.AddNavMeshData(data);

    /// <summary>Places the data at (the transform's world x, 0, 0) with its world rotation, then adds it.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(transform);
        data.Position = new Vector3(transform.Position.x, 0, 0);
        data.Rotation = transform.Rotation;
        return NavMesh.AddNavMeshData(data);
    }

    /// <summary>Removes added navigation-mesh data.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance) => NavMesh.RemoveNavMeshData(instance);

    /// <summary>Sends the agent towards (x, y, z); false when no path is found.</summary>
    public static bool SetNavMeshAgentDestination(NavMeshAgent agent, float x, float y, float z) => agent.SetDestination(new Vector3(x, y, z));

    /// <summary>True when the agent's path has fewer than two corners.</summary>
    public static bool IsAgentArriveDestination(NavMeshAgent agent) => agent.Path.corners.Length < 2;

    /// <summary>A random ground point of the navigation mesh more than 0.5 from the agent (20 tries), else (0, 0).</summary>
    public static void GetRandomLocation(NavMeshAgent agent, out float x, out float z)
    {
        ArgumentNullException.ThrowIfNull(agent);
        var p = agent.Transform.Position;
        var tri = NavMesh.CalculateTriangulation();
        if (tri.indices.Length < 3)
            throw new InvalidOperationException($"the navigation mesh has {tri.indices.Length} indices: at least 3 are needed for a random location");
        for (int i = 0; i < 20; i++)
        {
            RandomGroundPoint(tri, out x, out z);
            float dx = p.x - x, dz = p.z - z;
            if (MathF.Sqrt(dx * dx + dz * dz) > 0.5f) return;
        }
        x = 0;
        z = 0;
    }

    private static void RandomGroundPoint(NavMeshTriangulation tri, out float x, out float z)
    {
        int a = random.Next(0, tri.indices.Length - 3);
        var A = tri.vertices[tri.indices[a]];
        var B = tri.vertices[tri.indices[a + 1]];
        var C = tri.vertices[tri.indices[a + 2]];
        float r1 = (float)random.NextDouble(), r2 = (float)random.NextDouble();
        if (r1 + r2 > 1) { r1 = 1 - r1; r2 = 1 - r2; }
        x = r1 * A.x + r2 * B.x + (1 - r1 - r2) * C.x;
        z = r1 * A.z + r2 * B.z + (1 - r1 - r2) * C.z;
    }

    /// <summary>A sampler over the rectangle of the transform's mesh bounds, scaled by its local scale and the factors.</summary>
    public static RandomPointInRect GetRandomPointInRect(Transform transform, float scaleX, float scaleZ)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var mesh = transform.SceneObject.GetComponent<MeshFilter>()?.SharedMesh
            ?? throw new ArgumentException($"{transform.SceneObject.Name} has no mesh filter with a mesh", nameof(transform));
        var b = mesh.Bounds;
        var s = transform.LocalScale;
        float ex = s.x * b.extents.x * scaleX, ez = s.z * b.extents.z * scaleZ;
        var p = transform.Position;
        return new RandomPointInRect(random, b.center.x - ex, b.center.z - ez, ex, ez, p.x, p.z);
    }

    // ---- world geometry ----

    /// <summary>Turns the transform to face the target's world position, up being world up.</summary>
    public static void LookAtPoint(Transform transform, Transform target)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(target);
        transform.LookAt(target.Position, Vector3.up);
    }

    /// <summary>
    /// Turns the model to face from the target point towards the current point in the ground
    /// plane, the height difference counting √2 times as extra depth along z.
    /// </summary>
    public static void SetModelDirection(Component current, Component target, SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(model);
        var c = current.Transform.Position;
        var t = target.Transform.Position;
        var d = (Quaternion.AngleAxis(-45, Vector3.right) * Vector3.forward).normalized;
        float k = (c.y - t.y) / Vector3.Dot(d, Vector3.up);
        var o = Quaternion.AngleAxis(45, Vector3.right) * (d * k);
        var p = new Vector3(c.x + o.x, t.y + o.y, c.z + o.z);
        model.Transform.Forward = (p - t).normalized;
    }

    /// <summary>The angle of the target around the source in the source's own frame: (360-form, 180-form, the dot with up).</summary>
    public static void GetLookAtTargetAngle(Transform source, Transform target, out float angle360, out float angle180, out float sign)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var n = (target.Position - source.Position).normalized;
        Angles(Vector3.Dot(n, source.Right), Vector3.Dot(n, source.Up), out angle360, out angle180, out sign);
    }

    /// <summary>The same in the plane, against the source's local position.</summary>
    public static void GetLookAtTargetAngle2(Transform source, float targetX, float targetY, out float angle360, out float angle180, out float sign)
    {
        ArgumentNullException.ThrowIfNull(source);
        var lp = source.LocalPosition;
        var n = new Vector2(targetX - lp.x, targetY - lp.y).normalized;
        Angles(n.x, n.y, out angle360, out angle180, out sign);
    }

    private static void Angles(float right, float up, out float angle360, out float angle180, out float sign)
    {
        sign = up;
        float t = MathF.Acos(Math.Clamp(right, -1f, 1f)) * 57.29578f;
        angle360 = sign > 0 ? t : 360 - t;
        angle180 = sign > 0 ? t : -t;
    }

    /// <summary>The unit vector of (x, y, z); length 0.00001 or less gives zero.</summary>
    public static Vector3 GetNormalized(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        float len = v.magnitude;
        return len > 0.00001f ? v / len : Vector3.zero;
    }

    /// <summary>The diagonal of the transform's world-to-local matrix (x, y, z).</summary>
    public static void GetWorldToLocalScale(Transform transform, out float x, out float y, out float z)
    {
        var m = transform.WorldToLocalMatrix;
        (x, y, z) = (m.m00, m.m11, m.m22);
    }

    /// <summary>The diagonal of the transform's local-to-world matrix (x, y, z).</summary>
    public static void GetLocalToWorldScale(Transform transform, out float x, out float y, out float z)
    {
        var m = transform.LocalToWorldMatrix;
        (x, y, z) = (m.m00, m.m11, m.m22);
    }

    /// <summary>A local point carried to world space (translation included).</summary>
    public static void GetRectPosToWorldPos(Transform transform, float posX, float posY, float posZ, out float x, out float y, out float z)
    {
        var p = transform.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(posX, posY, posZ));
        (x, y, z) = (p.x, p.y, p.z);
    }

    /// <summary>The source's world position in the target's local space.</summary>
    public static void GetPosWithTargetLocalPos(Transform source, Transform target, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(source);
        var p = target.InverseTransformPoint(source.Position);
        (x, y, z) = (p.x, p.y, p.z);
    }

    // ---- sprites, meshes, colliders and animation ----

    /// <summary>Sets the sprite renderer's sorting order.</summary>
    public static void SetSRSortingOrder(SpriteRenderer renderer, int order) => renderer.SortingOrder = order;

    /// <summary>The sprite of the object's sprite renderer; nothing when it has none.</summary>
    public static Sprite? GetSprite(Component component) => component.SceneObject.GetComponent<SpriteRenderer>()?.Sprite;

    /// <summary>Tints the first sprite renderer at or under the component (inactive ones included); none: nothing happens.</summary>
    public static void SetSRColor(Component component, float r, float g, float b, float a)
    {
        var sr = component.GetComponentInChildren<SpriteRenderer>(true);
        if (sr != null) sr.Color = new Color(r, g, b, a);
    }

    /// <summary>Flips the object's sprite horizontally; an object without a sprite renderer is an error.</summary>
    public static void SetSRFlipX(Component component, bool flip) => RequireSpriteRenderer(component).FlipX = flip;

    /// <summary>Sets the drawn size of the object's sprite; an object without a sprite renderer is an error.</summary>
    public static void SetSRSize(Component component, int x, int y) => RequireSpriteRenderer(component).Size = new Vector2(x, y);

    private static SpriteRenderer RequireSpriteRenderer(Component component) =>
        component.SceneObject.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"{component.SceneObject.Name} has no sprite renderer");

    /// <summary>The first mesh renderer under the transform: its own material gets the "_MainTex" tiling.</summary>
    public static void SetMaterialTiling(Transform transform, float x, float y) =>
        transform.GetComponentInChildren<MeshRenderer>(true)?.Material?.SetTextureScale("_MainTex", new Vector2(x, y));

    /// <summary>The first mesh renderer under the transform: its own material gets the "_Color" colour.</summary>
    public static void SetMeshColor(Transform transform, Color color) =>
        transform.GetComponentInChildren<MeshRenderer>(true)?.Material?.SetColor("_Color", color);

    /// <summary>Plays an animator state by name; an object without an animator does nothing.</summary>
    public static void PlayAniByName(SceneObject obj, string stateName) => obj.GetComponent<Animator>()?.Play(stateName);

    /// <summary>Sets the size of the object's 2D box collider, when it has one.</summary>
    public static void SetBoxCollider2DSize(SceneObject obj, float width, float height)
    {
        var box = obj.GetComponent<BoxCollider2D>();
        if (box != null) box.Size = new Vector2(width, height);
    }

    /// <summary>Stops a clip of the animation where it stands (its speed to 0); an unknown clip is an error, no animation does nothing.</summary>
    public static void AnimationPause(Animation? animation, string clipName) => SetClipSpeed(animation, clipName, 0);

    /// <summary>Runs a paused clip again (its speed to 1); an unknown clip is an error, no animation does nothing.</summary>
    public static void AnimationResume(Animation? animation, string clipName) => SetClipSpeed(animation, clipName, 1);

    private static void SetClipSpeed(Animation? animation, string clipName, float speed)
    {
        if (animation == null) return;
        var state = animation[clipName] ?? throw new ArgumentException($"no clip '{clipName}' on {animation.SceneObject.Name}", nameof(clipName));
        state.Speed = speed;
    }

    // ---- tweens ----

    /// <summary>Scales the object to (value, value, value); an ease type other than 0 is applied; answers the tween's id.</summary>
    public static int TweenScaleValue(Component component, float value, float time, EaseType easeType, Action? oncomplete)
    {
        ArgumentNullException.ThrowIfNull(component);
        var t = Tween.Scale(component.SceneObject, new Vector3(value, value, value), time);
        if (easeType != 0) t.SetEase(easeType);
        if (oncomplete != null) t.SetOnComplete(oncomplete);
        return t.Id;
    }

    /// <summary>Moves the object along a cubic Bezier curve of four world points (start, two controls, end) in the given seconds; another count is an error. Returns the tween.</summary>
    public static TweenDescriptor MoveByPath(SceneObject obj, Vector3[] path, float time) => PathTween(obj, path, time, false);

    /// <summary>Moves the object along a cubic Bezier curve of four local points (start, two controls, end) in the given seconds; another count is an error. Returns the tween.</summary>
    public static TweenDescriptor MoveLocalByPath(SceneObject obj, Vector3[] path, float time) => PathTween(obj, path, time, true);

    private static TweenDescriptor PathTween(SceneObject obj, Vector3[] path, float time, bool local)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (path == null || path.Length != 4) throw new ArgumentException("a path is four points", nameof(path));
        return Tween.MoveBezier(obj, path[0], path[1], path[2], path[3], time, local);
    }

    /// <summary>Turns the object to an angle about z in the given seconds; returns the tween.</summary>
    public static TweenDescriptor RotateZ(SceneObject obj, float angle, float time) => Tween.RotateZ(obj, angle, time);
}

/// <summary>A sampler of random ground points in a rectangle fixed when it was made (from <see cref="LuaHelper.GetRandomPointInRect"/>).</summary>
public sealed class RandomPointInRect
{
    private readonly Random m_random;
    private readonly float m_minX, m_minZ, m_extentsX, m_extentsZ, m_posX, m_posZ;

    internal RandomPointInRect(Random random, float minX, float minZ, float extentsX, float extentsZ, float x, float z)
    {
        m_random = random;
        m_minX = minX; m_minZ = minZ; m_extentsX = extentsX; m_extentsZ = extentsZ; m_posX = x; m_posZ = z;
    }

    public void GetRandomPoint(out float x, out float z)
    {
        float r1 = (float)m_random.NextDouble(), r2 = (float)m_random.NextDouble();
        x = m_posX + m_minX + 2 * m_extentsX * r1;
        z = m_posZ + m_minZ + 2 * m_extentsZ * r2;
    }

    public override string ToString() => $"RandomPointInRect x {m_posX + m_minX}..{m_posX + m_minX + 2 * m_extentsX}, z {m_posZ + m_minZ}..{m_posZ + m_minZ + 2 * m_extentsZ}";
}
