/*
 * Checks the order in which frame hooks run: by phase, then by ascending order number, then by
 * time of adding. Hooks are added in a mixed sequence, one frame is stepped, and the ids they
 * recorded are compared; the list is then changed and checked again.
 */
namespace Vantor.Engine.Tests;

public class FrameHookOrderTests
{
    [Fact]
    public void HooksRunByPhaseThenOrderThenTheOrderTheyWereAdded()
    {
        using var d = HeadlessDriver.Start();
        var calls = new List<string>();
        var hooks = new List<IDisposable>();
        // Keeps the handle in the same sequence as the calls below, so hooks[1] is end0a.
        void Add(FramePhase phase, int order, string id) => hooks.Add(EngineLoop.AddHook(phase, () => calls.Add(id), order));
        // Added out of order, with ties in order and phases interleaved.
        Add(FramePhase.EndOfFrame, 5, "end5a");
        Add(FramePhase.EndOfFrame, 0, "end0a");
        Add(FramePhase.Render, 9, "render9");
        Add(FramePhase.EndOfFrame, 5, "end5b");
        Add(FramePhase.EarlyUpdate, 100, "early100");
        Add(FramePhase.EndOfFrame, -2, "end-2");
        Add(FramePhase.EndOfFrame, 0, "end0b");
        Add(FramePhase.Render, -9, "render-9");
        try
        {
            d.Step();
            Assert.Equal(new[] { "early100", "render-9", "render9", "end-2", "end0a", "end0b", "end5a", "end5b" }, calls);

            // A removed hook leaves the others in their places; one added later goes behind its ties.
            hooks[1].Dispose();
            Add(FramePhase.EndOfFrame, 5, "end5c");
            Add(FramePhase.EndOfFrame, -3, "end-3");
            calls.Clear();
            d.Step();
            Assert.Equal(new[] { "early100", "render-9", "render9", "end-3", "end-2", "end0b", "end5a", "end5b", "end5c" }, calls);
        }
        finally
        {
            // Hooks belong to the static loop and would otherwise keep running. The one removed
            // above is disposed a second time here.
            foreach (var h in hooks) h.Dispose();
        }
    }
}
