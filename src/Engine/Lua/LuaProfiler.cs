using System.Diagnostics;

namespace Vantor.Engine.Lua;

/// <summary>
/// Named measurement scopes for scripts: <see cref="BeginSample"/> and <see cref="EndSample"/>
/// nest; each closed scope adds its real time and one call to its name's totals. Main thread only.
/// </summary>
public static class LuaProfiler
{
    /// <summary>Totals of one name.</summary>
    public readonly record struct Sample(string Name, int Calls, double Seconds);

    private static readonly Stack<(string name, long start)> s_open = new();
    private static readonly Dictionary<string, (int calls, long ticks)> s_totals = new(StringComparer.Ordinal);

    static LuaProfiler() => EngineLoop.Resetting += Clear;

    public static void BeginSample(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_open.Push((name, Stopwatch.GetTimestamp()));
    }

    /// <summary>Opens a scope that the returned value closes when disposed: <c>using var _ = LuaProfiler.Scope("name");</c>.</summary>
    public static SampleScope Scope(string name)
    {
        BeginSample(name);
        return default;
    }

    /// <summary>Closes the innermost open scope when disposed (see <see cref="Scope"/>).</summary>
    public readonly struct SampleScope : IDisposable
    {
        public void Dispose() => EndSample();
    }

    /// <summary>Closes the innermost open scope; with none open it does nothing.</summary>
    public static void EndSample()
    {
        if (!s_open.TryPop(out var scope)) return;
        long ticks = Stopwatch.GetTimestamp() - scope.start;
        var (calls, total) = s_totals.GetValueOrDefault(scope.name);
        s_totals[scope.name] = (calls + 1, total + ticks);
    }

    /// <summary>Number of scopes open now.</summary>
    public static int OpenCount => s_open.Count;

    /// <summary>The totals by name, in name order.</summary>
    public static IReadOnlyList<Sample> Samples()
        => s_totals.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new Sample(p.Key, p.Value.calls, p.Value.ticks / (double)Stopwatch.Frequency)).ToList();

    /// <summary>Drops every total and open scope.</summary>
    public static void Clear()
    {
        s_open.Clear();
        s_totals.Clear();
    }
}
