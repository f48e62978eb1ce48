/*
 * Follows the device benchmark through its states, 0 while it waits, 1 while it measures and 2
 * once the samples are in. The tests step frames and compare the analyzer's own counters with
 * Graphics.DrawCalls and the log. They cover a full run, the need for an enabled camera, and
 * attachment through CaclScore.
 */
using Vantor.Engine;
using Vexel.Marrow;

namespace Vantor.Tests;

public class QelAnalyzerTests
{
    [Fact]
    public void It_waits_out_the_first_scene_measures_30_renders_then_removes_itself_one_render_later()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        SceneManager.Register(0, "GameMain", _ => { });
        SceneManager.Register(1, "Battle", _ => { });
        SceneManager.LoadScene("GameMain");
        var cam = new SceneObject("UICam");
        // The camera object has to survive the load of "Battle", or the analyzer would go away
        // with the first scene.
        EngineObject.DontDestroyOnLoad(cam);
        cam.AddComponent<Camera>();
        var qa = cam.AddComponent<QelAnalyzer>();
        qa.Init();
        d.Step(5);
        Assert.Equal(0, qa.State);
        Assert.Equal(0, Graphics.DrawCalls);

        SceneManager.LoadScene("Battle");
        d.Step();
        Assert.Equal(1, qa.State);
        Assert.Equal(1, log.Count(LogKind.Log, "Analyzer\u00A0Begin----------------"));
        // The frame that begins the measurement is not itself a sample, so SAMPLE_COUNT - 1
        // further steps stop one short of the end.
        Assert.Equal(0, qa.FrameCount);

        d.Step(QelAnalyzer.SAMPLE_COUNT - 1);
        Assert.Equal(QelAnalyzer.SAMPLE_COUNT - 1, qa.FrameCount);
        Assert.Equal(1, qa.State);
        d.Step();
        Assert.Equal(2, qa.State);
        Assert.False(qa.IsDestroyed);
        Assert.Equal(qa.TotalDrawTimes, Graphics.DrawCalls);
        // Thirty samples of 100 to 100,000 draws each are accepted, in multiples of 100, because
        // the amount depends on the machine.
        Assert.InRange(qa.TotalDrawTimes, 30 * 100, 30 * 100_000);
        Assert.Equal(0, qa.TotalDrawTimes % 100);
        Assert.True(float.IsFinite(QelAnalyzer.DeviceScore) && QelAnalyzer.DeviceScore >= 0);
        d.Step();
        // The logged figures are the totals divided by the 30 samples, and the words are joined by
        // no-break spaces.
        Assert.Equal(1, log.Count(LogKind.Log, $"Analyzer\u00A0Finish!\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0{qa.TotalDrawMilliseconds / 30},\u00A0draw\u00A0times:\u00A0{qa.TotalDrawTimes / 30},\u00A0score:\u00A0"));
        Assert.True(qa.IsDestroyed);
        d.Step(3);
        Assert.Equal(qa.TotalDrawTimes, Graphics.DrawCalls);   // nothing more is drawn
    }

    [Fact]
    public void Without_an_enabled_camera_nothing_is_measured()
    {
        var d = HeadlessDriver.Start();
        var go = new SceneObject("NoCam");
        var qa = go.AddComponent<QelAnalyzer>();
        d.Step(3);
        Assert.Equal(0, qa.State);
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        d.Step(3);
        Assert.Equal(0, qa.State);
        cam.Enabled = true;
        // The first step begins the measurement and the second takes one sample.
        d.Step(2);
        Assert.Equal(1, qa.FrameCount);      // the default scene is not the first scene
    }

    [Fact]
    public void CaclScore_attaches_to_the_ui_camera_of_the_boot_object_when_there_is_one()
    {
        HeadlessDriver.Start();
        // Without a boot object this call must return without throwing.
        QelAnalyzer.CaclScore();
        var root = new SceneObject("GameMain");
        var ui = new SceneObject("UICamera");
        ui.Transform.SetParent(root.Transform);
        Assert.Null(ui.GetComponent<QelAnalyzer>());
        QelAnalyzer.CaclScore();
        Assert.NotNull(ui.GetComponent<QelAnalyzer>());
    }
}
