using System.Globalization;
using Vantor.Engine;

namespace Vantor;

public sealed partial class LuaHelper
{
    /// <summary>
    /// Calls a component method by name with up to two parameters written "value_kind" (kind 1 int, 2
    /// float, anything else text). Only methods on <see cref="GodHelperWhiteList"/> can be called: a
    /// name it does not hold is refused with an error, whatever the object carries. A parameter that
    /// does not split into exactly two pieces makes the call do nothing. isPrivate "1" looks among the
    /// listed public methods, anything else among the non-public ones. The refusal reads "GodHelper:
    /// T.M (...) is not on the white list".
    /// </summary>
    public static void GodHelper(SceneObject obj, string typeName, string methodName, string isPrivate, string? param1, string? param2)
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool has1 = !string.IsNullOrEmpty(param1), has2 = !string.IsNullOrEmpty(param2);
        if (has2 && !has1) throw new ArgumentException("GodHelper: param2 is given without param1", nameof(param2));
        var args = new List<object>(2);
        if (has1 && !TryParseGodParam(param1!, args)) return;
        if (has2 && !TryParseGodParam(param2!, args)) return;
        bool wantPublic = isPrivate == "1";
        var entry = GodHelperWhiteList.Find(typeName, methodName, wantPublic)
            ?? throw new InvalidOperationException($"GodHelper: {typeName}.{methodName} ({(wantPublic ? "public" : "non-public")}) is not on the white list");
        var component = obj.GetComponent(entry.Type)
            ?? throw new InvalidOperationException($"GodHelper: {obj.Name} has no {typeName}");
        entry.Invoke(component, args);
    }

    private static bool TryParseGodParam(string text, List<object> args)
    {
        var parts = text.Split('_');
        if (parts.Length != 2) return false;
        int kind = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        args.Add(kind switch
        {
            1 => int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
            2 => float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => parts[0],
        });
        return true;
    }
}

/// <summary>
/// The component methods that <see cref="LuaHelper.GodHelper"/> may call, each with its visibility
/// and a typed invoker that checks the parameters it receives. Nothing is found by reflection.
/// </summary>
public static class GodHelperWhiteList
{
    public sealed record Entry(string TypeName, string Method, bool IsPublic, Type Type, Action<Component, IReadOnlyList<object>> Invoke);

    private static readonly Dictionary<(string, string, bool), Entry> s_entries = new();

    static GodHelperWhiteList()
    {
        Register<Animator>("Play", true, (a, p) => a.Play(Arg<string>(p, 0, 1)));
        Register<Animation>("Play", true, (a, p) => a.Play(Arg<string>(p, 0, 1)));
        Register<VexelText>("SetText", true, (t, p) => t.text = Arg<string>(p, 0, 1));
        Register<CanvasGroup>("SetAlpha", true, (g, p) => g.Alpha = Arg<float>(p, 0, 1));
        Register<ExButton>("SetCD", true, (b, p) => b.CD = Arg<float>(p, 0, 1));
    }

    /// <summary>Lists a method of component type T under T's name.</summary>
    public static void Register<T>(string method, bool isPublic, Action<T, IReadOnlyList<object>> invoke) where T : Component =>
        s_entries[(typeof(T).Name, method, isPublic)] = new Entry(typeof(T).Name, method, isPublic, typeof(T), (c, p) => invoke((T)c, p));

    public static Entry? Find(string typeName, string method, bool isPublic) =>
        s_entries.GetValueOrDefault((typeName ?? "", method ?? "", isPublic));

    public static IEnumerable<Entry> Entries => s_entries.Values;

    /// <summary>Parameter i of a call that takes exactly <paramref name="count"/>, as T (an int serves as a float).</summary>
    public static T Arg<T>(IReadOnlyList<object> p, int i, int count)
    {
        if (p.Count != count) throw new ArgumentException($"GodHelper: the method takes {count} parameter(s), {p.Count} given");
        object v = p[i];
        if (typeof(T) == typeof(float) && v is int n) v = (float)n;
        if (v is T t) return t;
        throw new ArgumentException($"GodHelper: parameter {i + 1} is {v.GetType().Name}, the method takes {typeof(T).Name}");
    }
}
