/*
 * Checks how the quality level is chosen at Init and how frame times move it afterwards. Fresh
 * builds a module over faked device figures and collects the announced drops; Feed then calls
 * Update directly with frames of one length. A section is decided on its 3001st counted frame, and
 * the level moves by at most one step towards the class that holds the most frames.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class QualityModuleTests
{
    /// <summary>
    /// The field initialisers run before the constructor body, so they save the static sources
    /// before these are replaced, and Dispose puts them back.
    /// </summary>
    private sealed class Device : IDisposable
    {
        private readonly Func<int> m_cpu = QualityModule.ProcessorCountSource, m_mem = QualityModule.MemoryMbSource;
        public Device(int cpu, int memMb) { QualityModule.ProcessorCountSource = () => cpu; QualityModule.MemoryMbSource = () => memMb; }
        public void Dispose() { QualityModule.ProcessorCountSource = m_cpu; QualityModule.MemoryMbSource = m_mem; }
    }

    private static (QualityModule q, List<int> drops) Fresh(int cpu = 8, int mem = 4096, int? stored = null)
    {
        HeadlessDriver.Start();
        Application.TargetFrameRate = 45;
        // The stored level and the listener must be in place before Init, which reads the one and
        // may announce a drop to the other.
        if (stored is int s) Preferences.SetInt(QualityModule.QualityLvKey, s);
        var drops = new List<int>();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.QUALITY_LV_CHANED, a => drops.Add((int)a!));
        var q = new QualityModule();
        using (new Device(cpu, mem)) q.Init();
        return (q, drops);
    }

    private static void Feed(QualityModule q, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) q.Update(dt);
    }

    /// <summary>
    /// Three cores or 1536 MB give level 0, while 4 cores with 2047 MB give 2. A stored level
    /// overrides the device: 2 cores and 512 MB still give 1.
    /// </summary>
    [Theory]
    [InlineData(3, 4096, null, 0)]
    [InlineData(8, 1536, null, 0)]
    [InlineData(4, 2047, null, 2)]
    [InlineData(8, 4096, null, 2)]
    [InlineData(2, 512, 1, 1)]
    [InlineData(8, 8192, 0, 0)]
    public void FirstLevelComesFromTheDeviceAndIsRememberedAfterwards(int cpu, int mem, int? stored, int expected)
    {
        var (q, drops) = Fresh(cpu, mem, stored);
        Assert.Equal(expected, q.curQualityLv);
        Assert.Equal(expected > 0, q.CanShowAniEff());
        // The module starts at 2: any lower level is a drop, stored and announced; level 2 writes nothing.
        Assert.Equal(expected == 2 && stored == null ? -1 : expected, Preferences.GetInt(QualityModule.QualityLvKey, -1));
        Assert.Equal(expected < 2 ? new[] { expected } : Array.Empty<int>(), drops);
        Assert.True(q.IsInit);
        Assert.True(q.IsPause);
    }

    [Fact]
    public void ASectionMostlyInTheMiddleClassLowersTheLevelByOneAndTellsTheScripts()
    {
        var (q, drops) = Fresh();
        q.SetQualityModulePause(false);
        // 1600 + 1400 = 3000 frames decide nothing yet. One more makes it 1600 against 1401, and
        // the middle class wins.
        Feed(q, 1600, 0.05f);
        Feed(q, 1400, 0.02f);
        Assert.Equal(2, q.curQualityLv);
        int seenLevelInHandler = -1;
        LuaEventMgr.Instance.RemoveAllListeners();
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.QUALITY_LV_CHANED, a => { drops.Add((int)a!); seenLevelInHandler = q.curQualityLv; });
        Feed(q, 1, 0.02f); // the 3001st frame decides
        Assert.Equal(1, q.curQualityLv);
        Assert.Equal(new[] { 1 }, drops);
        // The handler still sees level 2, because the event is sent before the new level is
        // assigned.
        Assert.Equal(2, seenLevelInHandler);
        Assert.Equal(1, Preferences.GetInt(QualityModule.QualityLvKey));

        // The same mix again: the middle class holds the level.
        Feed(q, 3001, 0.05f);
        Assert.Equal(1, q.curQualityLv);
    }

    [Fact]
    public void TiesGoToTheLowerClassAndLevelsMoveOneStepPerSection()
    {
        var (q, drops) = Fresh();
        q.SetQualityModulePause(false);
        // The slow and the fast class tie at 1500 frames each and the slow one wins, yet the level
        // falls from 2 to 1 and not straight to 0.
        Feed(q, 1500, 0.2f);
        Feed(q, 1, 0.05f);
        Feed(q, 1500, 0.01f);
        Assert.Equal(1, q.curQualityLv);
        Feed(q, 3001, 0.2f);
        Assert.Equal(0, q.curQualityLv);
        Assert.Equal(new[] { 1, 0 }, drops);

        // A rise is stored and logged but not announced.
        Feed(q, 3001, 0.001f);
        Assert.Equal(1, q.curQualityLv);
        Assert.Equal(1, Preferences.GetInt(QualityModule.QualityLvKey));
        Assert.Equal(new[] { 1, 0 }, drops);
    }

    [Fact]
    public void WhilePausedNothingIsCountedAndInitPausesAgain()
    {
        var (q, _) = Fresh();
        // 7000 frames would fill two sections if they were counted.
        Feed(q, 7000, 0.5f);
        Assert.Equal(2, q.curQualityLv);
        q.SetQualityModulePause(false);
        Feed(q, 2000, 0.5f);
        using (new Device(8, 4096)) q.Init();
        Assert.True(q.IsPause);
        Feed(q, 5000, 0.5f);
        Assert.Equal(2, q.curQualityLv);
        q.SetQualityModulePause(false);
        // 2000 + 1001 = 3001; the 5000 frames fed while paused do not count.
        Feed(q, 1001, 0.5f); // the counts kept across Init finish the section
        Assert.Equal(1, q.curQualityLv);
    }

    [Fact]
    public void AFailingDropHandlerIsNotRetriedEveryFrame()
    {
        var (q, _) = Fresh();
        LuaEventMgr.Instance.RemoveAllListeners();
        int calls = 0;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.QUALITY_LV_CHANED, _ => { calls++; throw new InvalidOperationException("script"); });
        q.SetQualityModulePause(false);
        Feed(q, 3000, 0.05f);
        // The exception leaves Update before the level is assigned, so it stays 2. The section's
        // counts are already used up by then, so the next 100 frames do not call the handler
        // again.
        Assert.Throws<InvalidOperationException>(() => q.Update(0.05f));
        Assert.Equal(2, q.curQualityLv);
        Feed(q, 100, 0.05f);
        Assert.Equal(1, calls);
    }
}
