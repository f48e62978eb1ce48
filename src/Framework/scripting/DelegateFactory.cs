using System.Linq.Expressions;
using Vantor.Engine;
using Vantor.Engine.Lua;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor;

/// <summary>
/// The callback factory: turns a Lua function (with an optional self table, passed first) into a
/// callback of one of the registered callback types. One wrapper per function (function and self
/// table, and callback type): the same function always yields a callback over the same wrapper,
/// so it can later be taken out of a combined callback again. Main thread only.
/// </summary>
public sealed unsafe partial class DelegateFactory
{
    /// <summary>A creator: (function or none, self table or none, self form) → callback.</summary>
    public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

    /// <summary>The registry: callback type → its creator. Filled by <see cref="Register"/>.</summary>
    public static readonly Dictionary<Type, DelegateCreate> dict = new();

    /// <summary>The one factory instance the creators, checks and pushes are bound to.</summary>
    public static readonly DelegateFactory factory = new();

    private static readonly Dictionary<Type, Entry> s_entries = new();
    private static readonly List<Entry> s_ordered = new();

    private DelegateFactory() { }

    /// <summary>Registers the callback types; runs for every new machine after the script API is bound.</summary>
    public static void Init() => Register();

    /// <summary>Rebuilds the registry and installs each type's creator, check and push in the binding layer.</summary>
    public static void Register()
    {
        dict.Clear();
        foreach (var e in Entries)
        {
            dict.Add(e.Type, e.Creator);
            e.Install();
        }
        LuaDelegates.Factory = ForBinding;
    }

    /// <summary>The registered callback types, in registration order.</summary>
    public static IReadOnlyList<Type> Types => Entries.Select(e => e.Type).ToList();

    /// <summary>True for one of the registered callback types.</summary>
    public static bool Knows(Type t) => Entries.Count > 0 && s_entries.ContainsKey(t);

    /// <summary>
    /// A callback of type <paramref name="t"/> for a function alone (none: the type's do-nothing
    /// callback). Reuses the wrapper of an earlier request for the same function.
    /// </summary>
    public static Delegate CreateDelegate(Type t, LuaFunction? func) => Find(t).Request(func, null, false);

    /// <summary>The same with a self table, which the function receives first on every call.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction? func, LuaTable? self) => Find(t).Request(func, self, true);

    /// <summary>
    /// Takes one entry out of a combined callback: the first whose wrapper holds the same function
    /// and self table as <paramref name="d"/>'s (its counts are queued for release).
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? c, Delegate? d) => LuaDelegates.Remove(c, d);

    /// <summary>Takes out the first entry whose wrapper holds <paramref name="func"/>, whatever its self table.</summary>
    public static Delegate? RemoveDelegate(Delegate? c, LuaFunction? func) => LuaDelegates.Remove(c, func, withoutSelf: false);

    /// <summary>
    /// The script-side constructor of a callback type, as a published function: (function) gives
    /// a callback of the function alone; (function, table) or any other count the self form; no
    /// function the type's do-nothing callback. A bad argument or a factory failure is a Lua error.
    /// </summary>
    public static LuaCFunction Constructor(Type t)
    {
        _ = Entries;
        if (!s_entries.TryGetValue(t, out var e)) throw new LuaException(string.Format("Delegate {0} not register", TypeName(t)));
        return e.Glue ??= (LuaCFunction)((s, l) =>
        {
            int n = lua_gettop(l);
            using var fn = LuaMarshal.ReadFunction(s, l, 1);
            if (n == 1)
            {
                s.PushObject(l, e.Request(fn, null, false));
                return 1;
            }
            using var self = LuaMarshal.ReadTable(s, l, 2);
            s.PushObject(l, e.Request(fn, self, true));
            return 1;
        });
    }

    /// <summary>
    /// The factory's entry of a callback type; a type it does not hold is the error "Delegate {0} not
    /// register". A do-nothing callback answers the zero result (false, 0, a zero vector, code unit 0).
    /// </summary>
    private static Entry Find(Type t)
    {
        if (!dict.ContainsKey(t) || !s_entries.TryGetValue(t, out var e))
            throw new LuaException(string.Format("Delegate {0} not register", TypeName(t)));
        return e;
    }

    // The binding layer's conversion of a Lua function for a callback-typed slot.
    private static Delegate? ForBinding(Type t, LuaFunction fn, LuaTable? self)
        => dict.ContainsKey(t) && s_entries.TryGetValue(t, out var e) ? e.Request(fn, self, self != null) : null;

    /// <summary>A type's name as the script API prints it: namespace and name, generic arguments in angle brackets.</summary>
    public static string TypeName(Type t)
    {
        if (!t.IsGenericType) return (t.FullName ?? t.Name).Replace('+', '.');
        string name = t.GetGenericTypeDefinition().FullName ?? t.Name;
        name = name[..name.IndexOf('`')].Replace('+', '.');
        return name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    /// <summary>The shared do-nothing callback of a type (created on first need, kept for the process).</summary>
    public static Delegate Noop(Type t) => Find(t).NoopCallback;

    // ---- one registered type ------------------------------------------------------------------

    private abstract class Entry
    {
        public required Type Type;
        public DelegateCreate Creator = null!;
        public LuaCFunction? Glue;
        public abstract Delegate NoopCallback { get; }
        public abstract Delegate Request(LuaFunction? fn, LuaTable? self, bool withSelf);
        public abstract void Install();
    }

    private sealed class Entry<TD, TW> : Entry where TD : Delegate where TW : LuaDelegate
    {
        private static TD? s_noop;
        private readonly Func<LuaFunction, LuaTable?, TW> m_make;
        private readonly Func<TW, TD> m_call, m_callWithSelf;

        public Entry(Func<LuaFunction, LuaTable?, TW> make, Func<TW, TD> call, Func<TW, TD> callWithSelf)
        {
            m_make = make;
            m_call = call;
            m_callWithSelf = callWithSelf;
            Creator = (f, s, flag) => Create(f, s, flag);
        }

        public override Delegate NoopCallback => Noop;

        private static TD Noop => s_noop ??= BuildNoop();

        private static TD BuildNoop()
        {
            var invoke = typeof(TD).GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            return Expression.Lambda<TD>(Expression.Default(invoke.ReturnType), ps).Compile();
        }

        // The creator: a new wrapper that takes one count on the function (and the table).
        private TD Create(LuaFunction? f, LuaTable? s, bool flag)
        {
            if (f is not { IsAlive: true }) return Noop;
            f.AddRef();
            if (flag) s?.AddRef();
            var w = m_make(f, flag ? s : null);
            var d = flag ? m_callWithSelf(w) : m_call(w);
            w.Bound(d, flag);
            return d;
        }

        // A request: the reused wrapper of the same function (and table) when one lives, else a new one.
        public TD Get(LuaFunction? f, LuaTable? s, bool flag)
        {
            if (f is not { IsAlive: true }) return Noop;
            var state = f.State;
            long key = LuaDelegate.Key(f, s, flag);
            if (state.FindDelegate(key, typeof(TW)) is TW w)
            {
                w.func.AddRef();
                if (flag) w.self?.AddRef();
                return w.WithSelf ? m_callWithSelf(w) : m_call(w);
            }
            var d = Create(f, s, flag);
            state.KeepDelegate(key, (TW)d.Target!);
            return d;
        }

        public override Delegate Request(LuaFunction? fn, LuaTable? self, bool withSelf) => Get(fn, self, withSelf);

        public override void Install()
        {
            LuaDelegateSlot<TD>.Create = f => Get(f, null, false);
            LuaDelegateSlot<TD>.Check = factory.Check<TD>;
            LuaDelegateSlot<TD>.Push = factory.Push;
        }
    }

    private static IReadOnlyList<Entry> Entries
    {
        get
        {
            if (s_ordered.Count == 0) DeclareTypes();
            return s_ordered;
        }
    }

    private static void Add<TD, TW>(Func<LuaFunction, LuaTable?, TW> make, Func<TW, TD> call, Func<TW, TD> callWithSelf)
        where TD : Delegate where TW : LuaDelegate
    {
        var e = new Entry<TD, TW>(make, call, callWithSelf) { Type = typeof(TD) };
        s_entries.Add(typeof(TD), e);
        s_ordered.Add(e);
    }

    // ---- per-type members: the creator, the check and the push ------------------------------------

    /// <summary>The creator of a registered type: a new wrapper (no reuse) bound to Call, or with the flag to CallWithSelf.</summary>
    public T Create<T>(LuaFunction? func, LuaTable? self, bool flag) where T : Delegate => (T)dict[typeof(T)](func, self, flag);

    /// <summary>True for nil and for a callback of exactly type T (a bare Lua function is not one).</summary>
    public bool Check<T>(LuaState state, IntPtr l, int idx) where T : Delegate
    {
        int t = lua_type(l, idx);
        return t is LUA_TNIL or LUA_TNONE || state.ToObject(l, idx)?.GetType() == typeof(T);
    }

    /// <summary>Pushes a callback as its userdata, nil for none.</summary>
    public void Push<T>(LuaState state, IntPtr l, T? d) where T : Delegate => state.PushObject(l, d);

    // The framework's own callback types by name.

    public LoadedCallback LoadedCallback(LuaFunction? func, LuaTable? self, bool flag) => Create<LoadedCallback>(func, self, flag);
    public bool Check_LoadedCallback(LuaState state, IntPtr l, int idx) => Check<LoadedCallback>(state, l, idx);
    public void Push_LoadedCallback(LuaState state, IntPtr l, LoadedCallback? d) => Push(state, l, d);
    public TouchHandler TouchHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<TouchHandler>(func, self, flag);
    public bool Check_TouchHandler(LuaState state, IntPtr l, int idx) => Check<TouchHandler>(state, l, idx);
    public void Push_TouchHandler(LuaState state, IntPtr l, TouchHandler? d) => Push(state, l, d);
    public BaseEventDelegate BaseEventDelegate(LuaFunction? func, LuaTable? self, bool flag) => Create<BaseEventDelegate>(func, self, flag);
    public bool Check_BaseEventDelegate(LuaState state, IntPtr l, int idx) => Check<BaseEventDelegate>(state, l, idx);
    public void Push_BaseEventDelegate(LuaState state, IntPtr l, BaseEventDelegate? d) => Push(state, l, d);
    public LongPressHandler LongPressHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<LongPressHandler>(func, self, flag);
    public bool Check_LongPressHandler(LuaState state, IntPtr l, int idx) => Check<LongPressHandler>(state, l, idx);
    public void Push_LongPressHandler(LuaState state, IntPtr l, LongPressHandler? d) => Push(state, l, d);
    public DragDirectionHandler DragDirectionHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<DragDirectionHandler>(func, self, flag);
    public bool Check_DragDirectionHandler(LuaState state, IntPtr l, int idx) => Check<DragDirectionHandler>(state, l, idx);
    public void Push_DragDirectionHandler(LuaState state, IntPtr l, DragDirectionHandler? d) => Push(state, l, d);
    public ScrollHandler ScrollHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<ScrollHandler>(func, self, flag);
    public bool Check_ScrollHandler(LuaState state, IntPtr l, int idx) => Check<ScrollHandler>(state, l, idx);
    public void Push_ScrollHandler(LuaState state, IntPtr l, ScrollHandler? d) => Push(state, l, d);
    public HandlerDef.CompletedTextHandler HandlerDef_CompletedTextHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<HandlerDef.CompletedTextHandler>(func, self, flag);
    public bool Check_HandlerDef_CompletedTextHandler(LuaState state, IntPtr l, int idx) => Check<HandlerDef.CompletedTextHandler>(state, l, idx);
    public void Push_HandlerDef_CompletedTextHandler(LuaState state, IntPtr l, HandlerDef.CompletedTextHandler? d) => Push(state, l, d);
    public CRenderObject.FadeCompleteHandler CRenderObject_FadeCompleteHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<CRenderObject.FadeCompleteHandler>(func, self, flag);
    public bool Check_CRenderObject_FadeCompleteHandler(LuaState state, IntPtr l, int idx) => Check<CRenderObject.FadeCompleteHandler>(state, l, idx);
    public void Push_CRenderObject_FadeCompleteHandler(LuaState state, IntPtr l, CRenderObject.FadeCompleteHandler? d) => Push(state, l, d);
    public RenderAnimate.AnimateEndHandler RenderAnimate_AnimateEndHandler(LuaFunction? func, LuaTable? self, bool flag) => Create<RenderAnimate.AnimateEndHandler>(func, self, flag);
    public bool Check_RenderAnimate_AnimateEndHandler(LuaState state, IntPtr l, int idx) => Check<RenderAnimate.AnimateEndHandler>(state, l, idx);
    public void Push_RenderAnimate_AnimateEndHandler(LuaState state, IntPtr l, RenderAnimate.AnimateEndHandler? d) => Push(state, l, d);
    public VexelTween.PositionDelegate VexelTween_PositionDelegate(LuaFunction? func, LuaTable? self, bool flag) => Create<VexelTween.PositionDelegate>(func, self, flag);
    public bool Check_VexelTween_PositionDelegate(LuaState state, IntPtr l, int idx) => Check<VexelTween.PositionDelegate>(state, l, idx);
    public void Push_VexelTween_PositionDelegate(LuaState state, IntPtr l, VexelTween.PositionDelegate? d) => Push(state, l, d);
    public VexelTween.AlphaDelegate VexelTween_AlphaDelegate(LuaFunction? func, LuaTable? self, bool flag) => Create<VexelTween.AlphaDelegate>(func, self, flag);
    public bool Check_VexelTween_AlphaDelegate(LuaState state, IntPtr l, int idx) => Check<VexelTween.AlphaDelegate>(state, l, idx);
    public void Push_VexelTween_AlphaDelegate(LuaState state, IntPtr l, VexelTween.AlphaDelegate? d) => Push(state, l, d);
    public Vexel.Tween.VexelImplement.OnCompleteDel Vexel_Tween_VexelImplement_OnCompleteDel(LuaFunction? func, LuaTable? self, bool flag) => Create<Vexel.Tween.VexelImplement.OnCompleteDel>(func, self, flag);
    public bool Check_Vexel_Tween_VexelImplement_OnCompleteDel(LuaState state, IntPtr l, int idx) => Check<Vexel.Tween.VexelImplement.OnCompleteDel>(state, l, idx);
    public void Push_Vexel_Tween_VexelImplement_OnCompleteDel(LuaState state, IntPtr l, Vexel.Tween.VexelImplement.OnCompleteDel? d) => Push(state, l, d);
    public InputFieldEx.OnValidateInput InputFieldEx_OnValidateInput(LuaFunction? func, LuaTable? self, bool flag) => Create<InputFieldEx.OnValidateInput>(func, self, flag);
    public bool Check_InputFieldEx_OnValidateInput(LuaState state, IntPtr l, int idx) => Check<InputFieldEx.OnValidateInput>(state, l, idx);
    public void Push_InputFieldEx_OnValidateInput(LuaState state, IntPtr l, InputFieldEx.OnValidateInput? d) => Push(state, l, d);
}
