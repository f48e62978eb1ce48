namespace Vantor.Engine.Tests;

public class EngineWarmupTests
{
    private static int s_ran;

    private sealed class Built
    {
        static Built() => s_ran++;
        private readonly List<(int, float)> m_items = new() { (1, 2f) };
        public Built() => s_ran++;
        public Built(int n) : this() => s_ran += n;
        public int Count => m_items.Count;
    }

    private sealed class Generic<T>
    {
        public Generic() => s_ran++;
    }

    private delegate void Callback();

    /// <summary>Readied beside the boot, on another thread: a constructor that ran there would do its work twice, or out of order.</summary>
    [Fact]
    public void ConstructorsAreReadiedWithoutRunningAny()
    {
        s_ran = 0;
        // Both constructors and the static one of Built; the generic definition and the delegate's
        // constructor (provided by the runtime) are left alone.
        Assert.Equal(3, EngineWarmup.PrepareConstructors(typeof(Built), typeof(Generic<>), typeof(Callback)));
        Assert.Equal(0, s_ran);
        Assert.Equal(1, new Built().Count);
        Assert.Equal(2, s_ran); // the static constructor, then the instance one: now, not at the warm-up
    }
}
