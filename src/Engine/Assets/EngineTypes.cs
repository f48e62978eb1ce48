using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// Finds types by name across the loaded assemblies ("Vantor.Engine.Image", "Image",
/// "Vantor.AtlasHierarchy, Vantor.Framework"), for templates and data assets. Answers are cached;
/// a miss is tried again only after more assemblies have been loaded.
/// </summary>
public static class EngineTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_missed = new(StringComparer.Ordinal);

    /// <summary>The type of that name, or null. Full names win over short names; a short name that several types share is refused.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (s_found.TryGetValue(name, out var t)) return t;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (s_missed.TryGetValue(name, out int seen) && seen == assemblies.Length) return null;
        t = Search(name, assemblies);
        if (t != null) { s_found[name] = t; s_missed.TryRemove(name, out _); }
        else s_missed[name] = assemblies.Length;
        return t;
    }

    /// <summary>The type of that name that derives from <typeparamref name="TBase"/>, or null.</summary>
    public static Type? Find<TBase>(string name)
    {
        var t = Find(name);
        return t != null && typeof(TBase).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
    }

    /// <summary>The name templates write for a type: its full name, with the assembly for types outside the engine.</summary>
    public static string NameOf(Type t) => t.Assembly == typeof(EngineTypes).Assembly ? t.FullName! : $"{t.FullName}, {t.Assembly.GetName().Name}";

    private static Type? Search(string name, Assembly[] assemblies)
    {
        if (name.Contains(','))
        {
            try { var byQualified = Type.GetType(name, false); if (byQualified != null) return byQualified; }
            catch (Exception ex) when (ex is ArgumentException or FileLoadException or BadImageFormatException) { }
            name = name[..name.IndexOf(',')].Trim();
        }
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            var t = a.GetType(name, false);
            if (t != null) return t;
        }
        Type? shortMatch = null;
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.Name != name || !t.IsPublic && !t.IsNestedPublic) continue;
                if (shortMatch != null && shortMatch != t) return null; // ambiguous
                shortMatch = t;
            }
        }
        return shortMatch;
    }
}
