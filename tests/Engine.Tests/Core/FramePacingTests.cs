/*
 * Checks how the temporary frame rate override and the game's own target rate combine. The
 * backend's rate is read after each change: a non-zero override wins, the target is stored
 * meanwhile, and zero hands control back to it.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class FramePacingTests
{
    [Fact]
    public void AnOverridePacesTheFramesForAWhileAndTheTargetRateComesBackUnchanged()
    {
        using var d = HeadlessDriver.Start();
        var backend = (HeadlessBackend)EngineLoop.Backend!;
        Application.TargetFrameRate = 45;
        Assert.Equal(45, backend.FrameRate);

        Application.FrameRateOverride = 500;
        Assert.Equal(500, backend.FrameRate);
        Assert.Equal(45, Application.TargetFrameRate);
        // The game changing its rate meanwhile is kept for when the override ends.
        Application.TargetFrameRate = 30;
        // The new target of 30 is stored but does not reach the backend yet.
        Assert.Equal(500, backend.FrameRate);
        Assert.Equal(500, Application.PacedFrameRate);

        Application.FrameRateOverride = 0;
        Assert.Equal(30, backend.FrameRate);
        Assert.Equal(30, Application.PacedFrameRate);

        // A new engine start begins without an override.
        Application.FrameRateOverride = 500;
        // The override is static state, so a start has to clear it.
        using var again = HeadlessDriver.Start();
        Assert.Equal(0, Application.FrameRateOverride);
        Assert.Equal(Application.TargetFrameRate, Application.PacedFrameRate);
    }
}
