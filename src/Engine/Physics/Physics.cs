/*
 * Answers 3D ray casts against the registered colliders and drives the 3D trigger contacts. The
 * Raycast and RaycastAll overloads fill in an unlimited distance and the default layers where none
 * are given, and end in one full form each. That form has Prepare check the input, normalise the
 * direction and sync World, then walks World.Tree with a RayVisitor, which filters the colliders
 * and runs the exact test. Contacts take a separate path: a FixedUpdate hook steps s_contacts over
 * the same World.
 */
namespace Vantor.Engine;

/// <summary>
/// 3D physics queries over the live colliders: ray casts answering point, normal, distance,
/// collider and transform. Triggers are found by ray casts too. Trigger contacts are worked out
/// once per fixed step (<see cref="ITriggerHandler"/>).
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask (4), not the layer number 2; shifting it again would select layer 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// ~4 is -5: bits 0, 1 and 3 to 31 set, bit 2 clear.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    internal static readonly PhysicsWorld<Collider> World = new();
    /// <summary>
    /// The kinds are the numbers TriggerContacts.Step stores: 0 enter, 1 stay, 2 exit. The overlap
    /// test reads the m_state shapes, which Step syncs first.
    /// </summary>
    private static readonly TriggerContacts<Collider> s_contacts = new(
        static (a, b) => PhysicsMath.Overlap(a.m_state, b.m_state), static c => c.IsTrigger, static c => c.AttachedRigidbody != null,
        static (h, other, kind) => { var t = (ITriggerHandler)h; if (kind == 0) t.OnTriggerEnter(other); else if (kind == 1) t.OnTriggerStay(other); else t.OnTriggerExit(other); },
        typeof(ITriggerHandler), ignoreZ: false);

    /// <summary>
    /// Runs on the first use of a static member other than a constant, so the contact hook is in
    /// place only from then on.
    /// </summary>
    static Physics()
    {
        // Both are cleared together because contact keys are built from slot numbers, and World
        // hands out slots from 0 again after a clear. A leftover pair would make a new pair in the
        // same slots get stay instead of enter.
        EngineLoop.Resetting += () => { World.Clear(); s_contacts.Clear(); };
        EngineLoop.AddHook(FramePhase.FixedUpdate, () => s_contacts.Step(World));
    }

    /// <summary>Whether ray casts find triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The number of live 3D colliders.</summary>
    public static int ColliderCount => World.Count;

    // Explicit forms instead of optional parameters, so the scripts reach every length; the forms
    // with the hit come first, so a script call with the bare arguments gets the hit as well.
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo) => Raycast(origin, direction, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance) => Raycast(origin, direction, out hitInfo, maxDistance, DefaultRaycastLayers);

    /// <summary>The nearest collider on the layers of <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        // best starts at -1 because 0 is a valid slot.
        var v = new RayVisitor { origin = origin, dir = direction, mask = layerMask, triggers = QueriesHitTriggers, best = -1 };
        // The visitor is a struct, so it goes by ref; a copy would lose the hit it records.
        World.Tree.RayCast(origin, direction, maxDistance, ref v);
        if (v.best < 0) return false;
        var c = World.At(v.best)!;
        hitInfo = new RaycastHit(origin + direction * v.t, v.normal, v.t, c);
        return true;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Raycast(ray.origin, ray.direction, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask) => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction) => Raycast(origin, direction, out _, float.PositiveInfinity, DefaultRaycastLayers);
    /// <summary>
    /// The third argument is a distance: an int mask passed here converts to float without a
    /// warning.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) => Raycast(origin, direction, out _, maxDistance, DefaultRaycastLayers);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => Raycast(origin, direction, out _, maxDistance, layerMask);
    public static bool Raycast(Ray ray) => Raycast(ray.origin, ray.direction, out _, float.PositiveInfinity, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, float maxDistance) => Raycast(ray.origin, ray.direction, out _, maxDistance, DefaultRaycastLayers);
    public static bool Raycast(Ray ray, float maxDistance, int layerMask) => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray) => RaycastAll(ray.origin, ray.direction, float.PositiveInfinity, DefaultRaycastLayers);
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance) => RaycastAll(ray.origin, ray.direction, maxDistance, DefaultRaycastLayers);
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask) => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction) => RaycastAll(origin, direction, float.PositiveInfinity, DefaultRaycastLayers);
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance) => RaycastAll(origin, direction, maxDistance, DefaultRaycastLayers);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Prepare(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var v = new RayVisitor { origin = origin, dir = direction, mask = layerMask, triggers = QueriesHitTriggers, best = -1, all = new List<RaycastHit>() };
        World.Tree.RayCast(origin, direction, maxDistance, ref v);
        var all = v.all!;
        // Hits arrive in tree order. List.Sort is not stable, so hits at equal distances have no
        // fixed order.
        all.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return all.ToArray();
    }

    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        // The negated test also rejects a NaN distance, which maxDistance <= 0f would let through.
        // The squared limit 1e-20 means a length of 1e-10.
        if (direction.sqrMagnitude < 1e-20f || !(maxDistance > 0f)) return false;
        direction = direction.normalized;
        // Must come before the tree walk, or moved colliders would be tested where they last
        // synced.
        World.Sync();
        return true;
    }

    private struct RayVisitor : IAabbVisitor
    {
        public Vector3 origin, dir, normal;
        public int mask, best;
        public bool triggers;
        public float t;
        public List<RaycastHit>? all;

        /// <summary>
        /// The returned distance is the limit for the rest of the walk. After a hit at 8 the limit
        /// is 8, so best is overwritten without comparing distances.
        /// </summary>
        public float Visit(int slot, float maxDistance)
        {
            var c = World.At(slot);
            // The test is != 0, not > 0, because layer 31 is the sign bit.
            if (c == null || (mask & (1 << c.SceneObject.Layer)) == 0 || (!triggers && c.IsTrigger)) return maxDistance;
            if (!c.RayTest(origin, dir, maxDistance, out float hit, out var n)) return maxDistance;
            // Keeps the limit as it was, so colliders behind this one are still collected.
            if (all != null) { all.Add(new RaycastHit(origin + dir * hit, n, hit, c)); return maxDistance; }
            best = slot; t = hit; normal = n;
            return hit;
        }
    }
}
