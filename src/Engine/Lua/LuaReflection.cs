using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>A published method found by name at run time; <c>Call(obj, ...)</c> (static: without obj).</summary>
public sealed class LuaMethod
{
    internal LuaMethod(Type type, string name, MethodGroup group) { Type = type; Name = name; Group = group; }
    public Type Type { get; }
    public string Name { get; }
    internal MethodGroup Group { get; }
    public override string ToString() => Type.Name + "." + Name;
}

/// <summary>A property found by name at run time; <c>Get(obj)</c> and <c>Set(obj, value)</c> (static: obj nil).</summary>
public sealed class LuaProperty
{
    internal LuaProperty(MemberInfo member) => Member = member;
    public MemberInfo Member { get; }
    public override string ToString() => Member.DeclaringType?.Name + "." + Member.Name;
}

/// <summary>A field found by name at run time; <c>Get(obj)</c> and <c>Set(obj, value)</c> (static: obj nil).</summary>
public sealed class LuaField
{
    internal LuaField(FieldInfo field) => Field = field;
    public FieldInfo Field { get; }
    public override string ToString() => Field.DeclaringType?.Name + "." + Field.Name;
}

/// <summary>The public constructors of a type found at run time; <c>Call(...)</c> makes an instance.</summary>
public sealed class LuaConstructor
{
    internal LuaConstructor(Type type, MethodGroup group) { Type = type; Group = group; }
    public Type Type { get; }
    internal MethodGroup Group { get; }
    public override string ToString() => Type.Name + ".New";
}

/// <summary>
/// Reflection for scripts over the published types only: a script finds a type by its published
/// path and reaches its public members by name. Types that are not published to the machine
/// (the runtime's file, process or reflection types) cannot be found, so reflection never widens
/// what scripts can reach beyond the published types and their public members.
/// </summary>
public static unsafe class LuaReflection
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    internal static void Register(LuaState state)
    {
        state.BeginModule("System.Reflection");
        state.RegisterEnum(typeof(BindingFlags));
        state.EndModule();
        state.BeginModule("Vantor.Lua");

        var lib = state.BeginClass(typeof(LuaReflection), typeof(object), nameof(LuaReflection));
        lib.Function("FindType", (s, l) =>
        {
            LuaGlue.CheckCount(l, 1);
            string name = LuaMarshal.ReadString(s, l, 1) ?? "";
            s.PushObject(l, s.FindPublishedType(name));
            return 1;
        });
        lib.Function("GetMethod", (s, l) =>
        {
            var (type, name, flags) = Lookup(s, l);
            var forms = type.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName
                && m.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)).ToArray<MethodBase>();
            s.PushObject(l, forms.Length == 0 ? null : new LuaMethod(type, name, new MethodGroup(s.DisplayName(type), name, forms)));
            return 1;
        });
        lib.Function("GetProperty", (s, l) =>
        {
            var (type, name, flags) = Lookup(s, l);
            var p = type.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
            s.PushObject(l, p == null ? null : new LuaProperty(p));
            return 1;
        });
        lib.Function("GetField", (s, l) =>
        {
            var (type, name, flags) = Lookup(s, l);
            var f = type.GetField(name, flags);
            s.PushObject(l, f == null ? null : new LuaField(f));
            return 1;
        });
        lib.Function("GetConstructor", (s, l) =>
        {
            LuaGlue.CheckCount(l, 1);
            var type = PublishedType(s, l, 1);
            var ctors = type.IsAbstract ? Array.Empty<ConstructorInfo>() : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
            s.PushObject(l, ctors.Length == 0 ? null : new LuaConstructor(type, new MethodGroup(s.DisplayName(type), "New", ctors, ctor: true)));
            return 1;
        });
        lib.End();

        var method = state.BeginClass(typeof(LuaMethod), typeof(object), nameof(LuaMethod));
        method.Function("Call", (s, l) =>
        {
            var m = LuaMarshal.ReadSelf<LuaMethod>(s, l, 1);
            lua_remove(l, 1);
            return m.Group.Invoke(s, l);
        });
        method.End();

        var ctor = state.BeginClass(typeof(LuaConstructor), typeof(object), nameof(LuaConstructor));
        ctor.Function("Call", (s, l) =>
        {
            var c = LuaMarshal.ReadSelf<LuaConstructor>(s, l, 1);
            lua_remove(l, 1);
            return c.Group.Invoke(s, l);
        });
        ctor.End();

        AccessorClass<LuaProperty>(state, p => p.Member, p => p.Member is PropertyInfo { SetMethod.IsPublic: true });
        AccessorClass<LuaField>(state, f => f.Field, f => !f.Field.IsInitOnly && !f.Field.IsLiteral);
        state.EndModule();
    }

    // Get(obj) and Set(obj, value) over the member's compiled glue; a static member takes nil for obj.
    private static void AccessorClass<T>(LuaState state, Func<T, MemberInfo> member, Func<T, bool> writable) where T : class
    {
        var b = state.BeginClass(typeof(T), typeof(object), typeof(T).Name);
        b.Function("Get", (s, l) =>
        {
            var m = member(LuaMarshal.ReadSelf<T>(s, l, 1));
            lua_remove(l, 1);
            if (LuaGlue.IsStatic(m)) lua_settop(l, 0);
            else LuaGlue.CheckCount(l, 1);
            return m is FieldInfo { IsLiteral: true } c ? Push(s, l, c.GetRawConstantValue()) : LuaGlue.CachedGetter(m)(s, l);
        });
        b.Function("Set", (s, l) =>
        {
            var self = LuaMarshal.ReadSelf<T>(s, l, 1);
            var m = member(self);
            if (!writable(self)) throw new LuaException($"{m.DeclaringType?.Name}.{m.Name} is read-only");
            lua_remove(l, 1);
            LuaGlue.CheckCount(l, 2);
            if (LuaGlue.IsStatic(m)) lua_remove(l, 1);
            return LuaGlue.CachedSetter(m)(s, l);
        });
        b.End();
    }

    private static int Push(LuaState s, IntPtr l, object? v) { s.PushAny(l, v); return 1; }

    private static (Type type, string name, BindingFlags flags) Lookup(LuaState s, IntPtr l)
    {
        int n = lua_gettop(l);
        if (n is < 2 or > 3) throw new LuaException(string.Format(LuaMessages.ArgumentCount, n));
        var type = PublishedType(s, l, 1);
        string name = LuaMarshal.ReadString(s, l, 2) ?? throw LuaMarshal.ArgError(s, l, 2, "string");
        var flags = Public;
        if (n == 3)
        {
            // Only the public members are reachable: the flags choose among instance and static.
            var asked = LuaMarshal.ReadEnum<BindingFlags>(s, l, 3);
            flags = BindingFlags.Public | (asked & (BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly | BindingFlags.FlattenHierarchy | BindingFlags.IgnoreCase));
            if ((flags & (BindingFlags.Instance | BindingFlags.Static)) == 0) flags |= BindingFlags.Instance | BindingFlags.Static;
        }
        return (type, name, flags);
    }

    private static Type PublishedType(LuaState s, IntPtr l, int idx)
    {
        var type = LuaMarshal.ReadObject<Type>(s, l, idx) ?? throw LuaMarshal.ArgError(s, l, idx, "System.Type");
        if (s.GetClass(type) == null) throw new LuaException($"{type.FullName} is not a type published to scripts");
        return type;
    }
}
