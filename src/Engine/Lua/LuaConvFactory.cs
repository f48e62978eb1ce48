using System.Reflection;
using System.Runtime.CompilerServices;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>Chooses the conversion methods for a type (once; the results are compiled into glue).</summary>
public static class LuaConvFactory
{
    private static readonly Dictionary<Type, (string read, string push, string test)> s_prims = new()
    {
        [typeof(double)] = ("ReadDouble", "PushDouble", "IsNumber"),
        [typeof(float)] = ("ReadSingle", "PushSingle", "IsNumber"),
        [typeof(int)] = ("ReadInt32", "PushInt32", "IsNumber"),
        [typeof(uint)] = ("ReadUInt32", "PushUInt32", "IsNumber"),
        [typeof(long)] = ("ReadInt64", "PushInt64", "IsNumber"),
        [typeof(ulong)] = ("ReadUInt64", "PushUInt64", "IsNumber"),
        [typeof(short)] = ("ReadInt16", "PushInt16", "IsNumber"),
        [typeof(ushort)] = ("ReadUInt16", "PushUInt16", "IsNumber"),
        [typeof(byte)] = ("ReadByte", "PushByte", "IsNumber"),
        [typeof(sbyte)] = ("ReadSByte", "PushSByte", "IsNumber"),
        [typeof(char)] = ("ReadChar", "PushChar", "IsNumber"),
        [typeof(bool)] = ("ReadBoolean", "PushBoolean", "IsBoolean"),
        [typeof(string)] = ("ReadString", "PushString", "IsText"),
        [typeof(byte[])] = ("ReadBytes", "PushBytes", "IsBytes"),
    };

    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name)!;
    private static MethodInfo G(string name, Type t) => typeof(LuaMarshal).GetMethod(name)!.MakeGenericMethod(t);

    /// <summary>The static reader of a type: T Read(LuaState, IntPtr, int).</summary>
    public static MethodInfo ReadMethod(Type t) => ReadAndTest(t).read;

    /// <summary>The kinds of argument compiled glue reads in one native call with the others (the shim's numbering).</summary>
    internal enum ArgKind { Other = 0, Number = 1, Boolean = 2, Object = 3 }

    /// <summary>
    /// How an argument of a type is read in one native call with the others: its kind, and the
    /// method that takes it from its slot, which has the reader's exact conversion and checks
    /// (a number: T(double); a boolean: bool(LuaState, int); an object: bool(LuaState, int, out T),
    /// false when the reader would reject it). Other: read on its own.
    /// </summary>
    internal static (ArgKind kind, MethodInfo? take) ArgSlot(Type t)
    {
        var read = ReadMethod(t);
        if (read.DeclaringType != typeof(LuaMarshal)) return (ArgKind.Other, null);
        switch (read.Name)
        {
            case nameof(LuaMarshal.ReadBoolean): return (ArgKind.Boolean, M(nameof(LuaMarshal.ArgBoolean)));
            case nameof(LuaMarshal.ReadObject): return (ArgKind.Object, G(nameof(LuaMarshal.TryArgObject), t));
            case nameof(LuaMarshal.ReadEnum) or nameof(LuaMarshal.ReadBoxed): return (ArgKind.Object, G(nameof(LuaMarshal.TryArgExact), t));
        }
        if (s_prims.TryGetValue(t, out var p) && p.test == "IsNumber") return (ArgKind.Number, M("To" + p.read["Read".Length..]));
        return (ArgKind.Other, null);
    }

    /// <summary>The overload test of a type: does the value at idx fit a parameter of this type.</summary>
    public static LuaTester Tester(Type t) => ReadAndTest(t).test.CreateDelegate<LuaTester>();

    private static (MethodInfo read, MethodInfo test) ReadAndTest(Type t)
    {
        if (s_prims.TryGetValue(t, out var p)) return (M(p.read), M(p.test));
        (string read, string test, bool generic) k =
            t.IsEnum ? ("ReadEnum", "IsEnum", true)
            : LuaValueTypes.IsRegistered(t) ? ("ReadValueType", "IsValueType", true)
            : t == typeof(object) ? ("ReadAnyValue", "IsAny", false)
            : t == typeof(LuaFunction) ? ("ReadFunction", "IsFunction", false)
            : t == typeof(LuaTable) ? ("ReadTable", "IsTable", false)
            : typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) ? ("ReadDelegate", "IsDelegate", true)
            : t.IsValueType ? ("ReadBoxed", "IsObject", true)
            : t.IsArray && t.GetArrayRank() == 1 ? ("ReadArray", "IsArray", true)
            : ("ReadObject", "IsObject", true);
        var g = k.read == "ReadArray" ? t.GetElementType()! : t;
        return k.generic ? (G(k.read, g), G(k.test, g)) : (M(k.read), M(k.test));
    }

    /// <summary>The static pusher of a type: void Push(LuaState, IntPtr, T).</summary>
    public static MethodInfo PushMethod(Type t)
    {
        if (s_prims.TryGetValue(t, out var p)) return M(p.push);
        if (t.IsEnum) return G("PushEnum", t);
        if (LuaValueTypes.IsRegistered(t)) return G("PushValueType", t);
        if (typeof(LuaRef).IsAssignableFrom(t)) return M("PushRef");
        if (t == typeof(object) || t.IsInterface || t.IsValueType) return G("PushAnyOf", t);
        return G("PushObjectOf", t);
    }

    internal static (Delegate reader, Delegate pusher, LuaTester tester) Create(Type t)
    {
        var reader = ReadMethod(t).CreateDelegate(typeof(LuaReader<>).MakeGenericType(t));
        var pm = PushMethod(t);
        Delegate pusher;
        if (pm.GetParameters()[2].ParameterType == t) pusher = pm.CreateDelegate(typeof(LuaPusher<>).MakeGenericType(t));
        else pusher = (Delegate)typeof(LuaConvFactory).GetMethod(nameof(Adapt), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t, pm.GetParameters()[2].ParameterType).Invoke(null, new object[] { pm })!;
        return (reader, pusher, Tester(t));
    }

    private static LuaPusher<T> Adapt<T, TBase>(MethodInfo pm) where T : TBase
    {
        var inner = pm.CreateDelegate<LuaPusher<TBase>>();
        return (s, L, v) => inner(s, L, v);
    }
}
