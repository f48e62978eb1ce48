namespace Vantor.Engine;

/// <summary>
/// Trigger contacts of one collider kind, worked out once per fixed step. A pair is in contact
/// while both colliders are live, at least one is a trigger, at least one has a body, and their
/// shapes overlap. New pairs get enter, lasting pairs stay, ended pairs exit (also when one side
/// was disabled or destroyed: the side still live is told). Each handler is called in its own
/// guard, so one that throws is logged and the others still run.
/// </summary>
internal sealed class TriggerContacts<T> where T : Component, IPhysicsShape
{
    private readonly Func<T, T, bool> m_overlap;
    private readonly Func<T, bool> m_isTrigger, m_hasBody;
    private readonly Action<object, T, int> m_deliver;
    private readonly Type m_handlerType;
    private readonly bool m_ignoreZ;
    private Dictionary<long, (T a, T b)> m_current = new(), m_next = new();
    private readonly List<(T a, T b, int kind)> m_events = new();
    private readonly List<Component> m_handlers = new();

    public TriggerContacts(Func<T, T, bool> overlap, Func<T, bool> isTrigger, Func<T, bool> hasBody,
        Action<object, T, int> deliver, Type handlerType, bool ignoreZ)
    {
        m_overlap = overlap; m_isTrigger = isTrigger; m_hasBody = hasBody; m_deliver = deliver;
        m_handlerType = handlerType; m_ignoreZ = ignoreZ;
    }

    public int ContactCount => m_current.Count;

    public void Clear() { m_current.Clear(); m_next.Clear(); m_events.Clear(); }

    public void Step(PhysicsWorld<T> world)
    {
        if (world.Count == 0 && m_current.Count == 0) return;
        world.Sync();
        m_next.Clear();
        var v = new PairVisitor { owner = this, world = world };
        for (int i = 0; i < world.SlotCount; i++)
        {
            var t = world.At(i);
            if (t == null || !m_isTrigger(t)) continue;
            v.trigger = t; v.triggerSlot = i; v.triggerHasBody = m_hasBody(t);
            var s = t.State;
            world.Tree.Query(s.min, s.max, ref v, m_ignoreZ);
        }
        m_events.Clear();
        foreach (var (key, pair) in m_next)
            m_events.Add((pair.a, pair.b, m_current.ContainsKey(key) ? 1 : 0));
        foreach (var (key, pair) in m_current)
            if (!m_next.ContainsKey(key)) m_events.Add((pair.a, pair.b, 2));
        (m_current, m_next) = (m_next, m_current);
        foreach (var (a, b, kind) in m_events)
        {
            Deliver(a, b, kind);
            Deliver(b, a, kind);
        }
        m_events.Clear();
    }

    private void Add(T a, int slotA, T b, int slotB)
    {
        long key = slotA < slotB ? ((long)slotA << 32) | (uint)slotB : ((long)slotB << 32) | (uint)slotA;
        if (m_next.ContainsKey(key)) return;
        m_next[key] = slotA < slotB ? (a, b) : (b, a);
    }

    // Tells the running handlers on the collider's object about the other collider.
    private void Deliver(T self, T other, int kind)
    {
        if (self.IsDestroyed || self.State.slot < 0) return;
        m_handlers.Clear();
        foreach (var c in self.SceneObject.ComponentList)
            if (m_handlerType.IsInstanceOfType(c) && c is Behaviour { IsActiveAndEnabled: true }) m_handlers.Add(c);
        foreach (var h in m_handlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { m_deliver(h, other, kind); }
            catch (Exception ex) { World.ReportException(h, ex); }
        }
    }

    private struct PairVisitor : IAabbVisitor
    {
        public TriggerContacts<T> owner;
        public PhysicsWorld<T> world;
        public T trigger;
        public int triggerSlot;
        public bool triggerHasBody;

        public float Visit(int slot, float maxDistance)
        {
            if (slot == triggerSlot) return 1f;
            var other = world.At(slot);
            if (other == null) return 1f;
            if (!triggerHasBody && !owner.m_hasBody(other)) return 1f;
            if (!owner.m_overlap(trigger, other)) return 1f;
            owner.Add(trigger, triggerSlot, other, slot);
            return 1f;
        }
    }
}
