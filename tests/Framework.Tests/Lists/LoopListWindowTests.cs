using Vantor.Engine;

namespace Vantor.Tests.Lists;

/// <summary>A loop list of 1,000 entries drawn in a real window (test.sh provides Xvfb); the screenshot's rows are checked.</summary>
[Trait("Category", "Window")]
public class LoopListWindowTests
{
    private static readonly Color32[] Palette = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) };

    [Fact]
    public void AThousandEntryListDrawsTheRowsItScrolledTo()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        var tmp = Directory.CreateTempSubdirectory("vantor-list-").FullName;
        var clock = new FakeClock();
        EngineLoop.Init(new EngineOptions
        {
            Backend = new RaylibBackend(), Clock = clock, PersistentDataPath = tmp, LoadPreferences = false, EchoLog = false,
            Width = 600, Height = 1000,
        });
        try
        {
            void Frames(int n) { for (int i = 0; i < n; i++) { clock.Advance(1 / 30.0); EngineLoop.Step(); } }
            var r = new LoopListRig<CycleScrollRect>(window: Frames);
            var images = r.Items.Select(i => i.SceneObject.AddComponent<Image>()).ToArray();
            // Slot i is the i-th object; each entry is coloured by its index.
            r.List.InitLoop(r.Items.ToArray(), 0, 1000, (slot, d) => images[slot].Color = Palette[d % 3], true);
            for (int i = 0; i < 550; i++) r.List.MoveDistance(new Vector2(0, 100)); // 55,000 down: entry 500 at the top
            Frames(3);
            var shot = Path.Combine(tmp, "list.png");
            EngineLoop.RequestScreenshot(shot);
            Frames(1);
            var tex = Texture2D.FromFile(shot);
            Color32 At(int yFromTop) => tex.GetPixel32(300, 999 - yFromTop);
            var background = At(105);
            Assert.DoesNotContain(background, Palette);
            for (int j = 0; j < 9; j++)
            {
                Assert.Equal(Palette[(500 + j) % 3], At(50 + 110 * j));    // the middle of row 500 + j
                Assert.Equal(Palette[(500 + j) % 3], At(2 + 110 * j));     // its top edge
                Assert.Equal(background, At(105 + 110 * j));               // the gap below it
            }
        }
        finally { EngineLoop.Shutdown(); }
    }
}
