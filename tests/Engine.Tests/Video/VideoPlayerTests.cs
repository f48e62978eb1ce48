/*
 * Checks video playback by the order of the events a player raises and by the colour at the centre
 * of its texture. Player wires the events into a text log, the tests drive playback through
 * StepUntil, and the log is then compared with the expected sequence. Decoding runs in other
 * processes, so the number of engine steps needed isn't fixed and the tests wait on conditions
 * instead.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class VideoPlayerTests
{
    private static (HeadlessDriver d, VideoPlayer vp, List<string> log) Player(string url)
    {
        // At 30 engine frames a second each frame of the 10 fps fixture spans about three steps,
        // which leaves room for every one to be reported.
        var d = HeadlessDriver.Start(frameSeconds: 1 / 30.0);
        var vp = new SceneObject("video").AddComponent<VideoPlayer>();
        vp.Url = url;
        vp.SendFrameReadyEvents = true;
        var log = new List<string>();
        vp.PrepareCompleted += _ => log.Add("prepared");
        vp.Started += _ => log.Add("started");
        // A frame may come late but not early: frame 3 needs a time of at least 0.3 s, less a
        // sliver for rounding.
        vp.FrameReady += (p, f) => { log.Add("frame " + f); Assert.True(p.Time >= f / 10.0 - 1e-9, $"frame {f} shown at {p.Time}"); };
        vp.LoopPointReached += _ => log.Add("end");
        vp.ErrorReceived += (_, e) => log.Add("error " + e);
        return (d, vp, log);
    }

    // ffprobe and ffmpeg run as processes: step frames until the condition holds, giving them real time.
    internal static void StepUntil(HeadlessDriver d, Func<bool> condition)
    {
        // The limit is wall-clock time, since stepping the driver says nothing about how long the
        // decoder has had.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for the video");
            d.Step();
            // Checked again after the step, so no sleep is spent once the condition holds.
            if (!condition()) Thread.Sleep(2);
        }
    }

    private static Color32 Centre(VideoPlayer vp) => vp.Texture!.GetPixel32(16, 8);

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    [Fact]
    public void A_video_plays_every_frame_in_order_with_its_sound_and_ends()
    {
        var (d, vp, log) = Player(new Uri(VideoFixture.File).AbsoluteUri);
        var sound = vp.SceneObject.AddComponent<AudioSource>();
        vp.TargetAudioSource = sound;
        var seen = new List<bool>();
        // Sampled inside the event, because the texture holds only the last frame once playback
        // ends.
        vp.FrameReady += (p, f) => seen.Add(Near(Centre(p), VideoFixture.Colours[f]));
        vp.Play();                                   // prepares first
        StepUntil(d, () => vp.IsPrepared);
        Assert.Equal((32, 16, 10.0, 5L), (vp.Width, vp.Height, vp.FrameRate, vp.FrameCount));
        Assert.Equal(0.5, vp.Length, 2);
        Assert.NotNull(vp.AudioClip);
        Assert.Equal(0.5f, vp.AudioClip!.Length, 2);
        Assert.True(sound.IsPlaying);
        StepUntil(d, () => !vp.IsPlaying);
        Assert.Equal(new[] { "prepared", "started", "frame 0", "frame 1", "frame 2", "frame 3", "frame 4", "end" }, log);
        Assert.All(seen, Assert.True);
        Assert.True(Near(Centre(vp), VideoFixture.Colours[4]));       // the last frame stays
        Assert.Equal(4, vp.Frame);
    }

    [Fact]
    public void Pause_holds_seeking_shows_from_there_and_looping_starts_over()
    {
        var (d, vp, log) = Player(VideoFixture.File);
        vp.Prepare();
        StepUntil(d, () => vp.IsPrepared);
        vp.Play();
        StepUntil(d, () => vp.Frame == 1);
        vp.Pause();
        double t = vp.Time;
        d.Step(10);
        Assert.Equal((1L, t), (vp.Frame, vp.Time));
        Assert.True(vp.IsPlaying && vp.IsPaused);
        vp.Time = 0.3;                               // seek: frame 3 comes next
        // Drops the events from before the pause. The list expected below then starts at frame 3
        // and has no "started", as resuming does not raise it again.
        log.Clear();
        vp.IsLooping = true;
        vp.Play();
        // The first end closes the pass from the seek point (frames 3 and 4), the second a full
        // pass from frame 0.
        StepUntil(d, () => log.Count(l => l == "end") == 2);
        vp.Stop();
        Assert.Equal(new[] { "frame 3", "frame 4", "end", "frame 0", "frame 1", "frame 2", "frame 3", "frame 4", "end" }, log);
        Assert.True(Near(Centre(vp), VideoFixture.Colours[4]));
        // Stop resets time and frame number, while the texture checked above keeps its last
        // picture.
        Assert.Equal((false, 0.0, -1L), (vp.IsPlaying, vp.Time, vp.Frame));
    }

    [Theory]
    [InlineData("garbage", "does not decode")]
    [InlineData("missing", "cannot read file")]
    [InlineData("http", "only local files are played")]
    [InlineData("empty", "no video URL set")]
    public void A_source_that_does_not_decode_fails_prepare_with_a_clear_error(string kind, string message)
    {
        var dir = TestDirs.Make("vantor-badvideo-");
        string url = kind switch
        {
            "garbage" => Path.Combine(dir, "noise.mp4"),
            "missing" => Path.Combine(dir, "gone.mp4"),
            "http" => "http://127.0.0.1:1/clip.mp4",
            _ => "",
        };
        // The noise is the same on each run: byte 1 is 7919 % 251 = 138. The "missing" file is
        // deliberately not written.
        if (kind == "garbage") File.WriteAllBytes(url, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
        var (d, vp, log) = Player(url);
        vp.Play();
        StepUntil(d, () => log.Count > 0);
        // Extra steps give a repeated error or a late event the chance to appear before the log is
        // checked for a single entry.
        d.Step(3);
        Assert.Single(log);
        Assert.StartsWith("error ", log[0]);
        Assert.Contains(message, log[0]);
        // Skips the six characters of "error ", leaving the message itself.
        Assert.Equal(log[0][6..], vp.Error);
        Assert.False(vp.IsPrepared || vp.IsPlaying);
        Assert.Null(vp.Texture);
    }
}
