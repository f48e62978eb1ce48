/*
 * Answers 2D queries against a registry of Collider2D kept apart from the 3D one, and steps the 2D
 * trigger contacts on FixedUpdate. Rays in the plane go through Cast, where a Ray2DVisitor fills a
 * list; Raycast takes its first entry and RaycastAll returns it whole. GetRayIntersection and
 * OverlapPoint walk the same tree with visitors of their own. World is synced before these walks,
 * and the visitors share Takes as their layer and trigger filter.
 */
namespace Vantor.Engine;

/// <summary>2D physics queries: rays in the x-y plane, 3D rays crossing 2D shapes, point tests; 2D trigger contacts (<see cref="ITriggerHandler2D"/>).</summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    internal static readonly PhysicsWorld<Collider2D> World = new();
    /// <summary>
    /// ignoreZ matches PhysicsMath2D.Overlap, which compares x and y only; otherwise the tree could
    /// drop pairs at different depths before that test.
    /// </summary>
    private static readonly TriggerContacts<Collider2D> s_contacts = new(
        static (a, b) => PhysicsMath2D.Overlap(a.m_state, b.m_state), static c => c.IsTrigger, static c => c.AttachedRigidbody != null,
        static (h, other, kind) => { var t = (ITriggerHandler2D)h; if (kind == 0) t.OnTriggerEnter2D(other); else if (kind == 1) t.OnTriggerStay2D(other); else t.OnTriggerExit2D(other); },
        typeof(ITriggerHandler2D), ignoreZ: true);

    static Physics2D()
    {
        // Pairs in contact at a reset are forgotten without an exit call.
        EngineLoop.Resetting += () => { World.Clear(); s_contacts.Clear(); };
        EngineLoop.AddHook(FramePhase.FixedUpdate, () => s_contacts.Step(World), 1); // after the 3D contacts
    }

    /// <summary>
    /// Applies to the ray queries only; OverlapPoint finds triggers whatever this says.
    /// </summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static int ColliderCount => World.Count;

    /// <summary>
    /// The nearest 2D collider along a ray in the x-y plane (depth ignored); a shape holding the
    /// origin is hit at distance 0. No hit answers a hit that converts to false.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction) => Raycast(origin, direction, float.PositiveInfinity, DefaultRaycastLayers);
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance) => Raycast(origin, direction, distance, DefaultRaycastLayers);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var hits = Cast(origin, direction, distance, layerMask, nearest: true);
        return hits.Count > 0 ? hits[0] : default;
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction) => RaycastAll(origin, direction, float.PositiveInfinity, DefaultRaycastLayers);
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance) => RaycastAll(origin, direction, distance, DefaultRaycastLayers);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
        => Cast(origin, direction, distance, layerMask, nearest: false).ToArray();

    /// <summary>
    /// With nearest set the list ends with at most one hit; otherwise it holds all of them, sorted
    /// by distance.
    /// </summary>
    private static List<RaycastHit2D> Cast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool nearest)
    {
        var list = new List<RaycastHit2D>();
        // Distance 0 is let through, unlike in the 3D casts: it can still hit a shape that holds
        // the origin.
        if (direction.sqrMagnitude < 1e-20f || distance < 0f) return list;
        var d = new Vector3(direction.x, direction.y, 0).normalized;
        World.Sync();
        var v = new Ray2DVisitor { origin = new Vector3(origin.x, origin.y, 0), dir = d, mask = layerMask, triggers = QueriesHitTriggers, nearest = nearest, hits = list, length = distance };
        World.Tree.RayCast(v.origin, d, distance, ref v, ignoreZ: true);
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return list;
    }

    /// <summary>The nearest 2D collider that a 3D ray meets where it crosses the shape's plane.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray) => GetRayIntersection(ray, float.PositiveInfinity, DefaultRaycastLayers);
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance) => GetRayIntersection(ray, distance, DefaultRaycastLayers);

    public static RaycastHit2D GetRayIntersection(Ray ray, float distance, int layerMask)
    {
        World.Sync();
        var v = new Ray3DVisitor { ray = ray, mask = layerMask, triggers = QueriesHitTriggers, best = -1 };
        World.Tree.RayCast(ray.origin, ray.direction, distance, ref v);
        if (v.best < 0) return default;
        var p = ray.GetPoint(v.t);
        // The fraction is the part of the distance used, such as 0.25 for a hit at 5 of 20; an
        // unlimited ray has none and gets 0.
        return new RaycastHit2D(p, v.normal, v.t, float.IsInfinity(distance) ? 0f : v.t / distance, World.At(v.best)!);
    }

    /// <summary>The first 2D collider holding the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => OverlapPoint(point, DefaultRaycastLayers);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        World.Sync();
        var v = new PointVisitor { point = point, mask = layerMask };
        var p = new Vector3(point.x, point.y, 0);
        // The point is queried as a box of zero size. Where shapes overlap, the tree's order
        // decides which is found, not depth.
        World.Tree.Query(p, p, ref v, ignoreZ: true);
        return v.found;
    }

    /// <summary>
    /// The null check comes first, as a freed slot holds null; callers rely on it when they use c!
    /// afterwards.
    /// </summary>
    private static bool Takes(Collider2D? c, int mask, bool triggers)
        => c != null && (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    private struct Ray2DVisitor : IAabbVisitor
    {
        public Vector3 origin, dir;
        public int mask;
        public bool triggers, nearest;
        public float length;
        public List<RaycastHit2D> hits;

        public float Visit(int slot, float maxDistance)
        {
            var c = World.At(slot);
            if (!Takes(c, mask, triggers)) return maxDistance;
            var s = c!.m_state;
            var (lc, h) = c.LocalBox;
            // Cast at the shape's own depth, so depth plays no part.
            var o = new Vector3(origin.x, origin.y, s.center.z);
            // The test runs in the shape's local space, so rotation and scale are covered. With
            // insideHits true, an origin inside gives t = 0 and a normal against the ray.
            if (!PhysicsMath.RayBox(s, o, dir, lc, h, maxDistance, true, out float t, out var n)) return maxDistance;
            // The length > 0 check avoids 0 / 0 for a cast of distance 0.
            var hit = new RaycastHit2D(new Vector2(origin.x + dir.x * t, origin.y + dir.y * t), new Vector2(n.x, n.y).normalized, t,
                float.IsInfinity(length) ? 0f : (length > 0 ? t / length : 0f), c);
            if (!nearest) { hits.Add(hit); return maxDistance; }
            // hits is the list Cast created, so replacing its content here is what Cast sees.
            // Returning t then shortens the rest of the walk.
            hits.Clear(); hits.Add(hit);
            return t;
        }
    }

    private struct Ray3DVisitor : IAabbVisitor
    {
        public Ray ray;
        public int mask, best;
        public bool triggers;
        public float t;
        public Vector2 normal;

        public float Visit(int slot, float maxDistance)
        {
            var c = World.At(slot);
            if (!Takes(c, mask, triggers)) return maxDistance;
            var s = c!.m_state;
            // The shape's plane is spanned by its transformed x and y axes, so a tilted shape is
            // met where it really lies. An axis scaled to zero leaves no plane, and the shape is
            // skipped.
            var planeNormal = Vector3.Cross(s.world.MultiplyVector(Vector3.right), s.world.MultiplyVector(Vector3.up));
            if (planeNormal.sqrMagnitude < 1e-20f) return maxDistance;
            float denom = Vector3.Dot(planeNormal, ray.direction);
            // The ray runs along the plane, or has no direction; dividing would give no usable
            // distance.
            if (MathF.Abs(denom) < 1e-9f) return maxDistance;
            // The normal needs no unit length, as its scale cancels out. From z = -10 along +z to
            // a shape at z = 0, doubled in x: 20 / 2 = 10. The result counts in lengths of
            // ray.direction.
            float hit = Vector3.Dot(planeNormal, s.center - ray.origin) / denom;
            if (hit < 0f || hit > maxDistance) return maxDistance;
            if (!c.ContainsXY(ray.GetPoint(hit))) return maxDistance;
            best = slot; t = hit;
            // Not the plane's normal but the reversed ray in x and y, left unnormalised; a ray
            // straight along z gives (0, 0).
            normal = new Vector2(-ray.direction.x, -ray.direction.y);
            return hit;
        }
    }

    private struct PointVisitor : IAabbVisitor
    {
        public Vector2 point;
        public int mask;
        public Collider2D? found;

        /// <summary>
        /// Answers 1 to go on and 0 to stop at the first match, so found is not overwritten by a
        /// later one.
        /// </summary>
        public float Visit(int slot, float maxDistance)
        {
            var c = World.At(slot);
            if (!Takes(c, mask, true) || !c!.ContainsXY(point)) return 1f;
            found = c;
            return 0f;
        }
    }
}
