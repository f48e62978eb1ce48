using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Plays a local video file into a texture through the ffmpeg program (Debian's ffmpeg): preparing
/// probes the file and decodes its sound into a clip for the target audio source; playing decodes
/// RGBA frames on a worker thread, and the player shows each one in its <see cref="Texture"/> (and
/// copies it into <see cref="TargetTexture"/> when one is set) when
/// its time has come on the unscaled frame clock (times <see cref="PlaybackSpeed"/>). A frame the
/// decoder has not delivered yet holds the clock, so every frame is shown and reported in order.
/// Events are raised on the main thread. Only local files are played: the URL is a path or a
/// file:// URL, handed to ffmpeg as a file (no other protocol, no shell).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const int QueuedFrames = 6;

    private string m_url = "";
    private string? m_path;
    private int m_prepareId;
    private bool m_preparing, m_playWhenPrepared;
    private Decoder? m_decoder;
    private double m_clock;
    private long m_frame = -1;

    /// <summary>Where ffmpeg and ffprobe are looked for: the VANTOR_FFMPEG folder, else PATH.</summary>
    public static string FfmpegProgram => Tool("ffmpeg");
    public static string FfprobeProgram => Tool("ffprobe");

    private static string Tool(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VANTOR_FFMPEG");
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    /// <summary>The video: a file path or a file:// URL. Changing it stops the player and drops what was prepared.</summary>
    public string Url
    {
        get => m_url;
        set
        {
            if (m_url == value) return;
            Stop();
            m_url = value ?? "";
            m_prepareId++;
            m_preparing = false;
            IsPrepared = false;
        }
    }

    public bool PlayOnAwake { get; set; }
    public bool IsLooping { get; set; }
    /// <summary>Raise <see cref="FrameReady"/> for every frame shown.</summary>
    public bool SendFrameReadyEvents { get; set; }
    public float PlaybackSpeed { get; set; } = 1;
    /// <summary>Where the video's sound plays (none: the sound is not decoded).</summary>
    public AudioSource? TargetAudioSource { get; set; }
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source) { if (trackIndex == 0) TargetAudioSource = source; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>The last error text (null when none).</summary>
    public string? Error { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Seconds.</summary>
    public double Length { get; private set; }
    /// <summary>The texture the frames are shown in (made when prepared, RGBA, the video's size).</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>A render texture every shown frame is also copied into, scaled to fill it (none: only <see cref="Texture"/>).</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The sound of the video, when it has one and a target audio source was set before preparing.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>The index of the frame shown (-1 before the first).</summary>
    public long Frame => m_frame;

    /// <summary>Seconds into the video. Setting it while prepared shows the video from there (the frame at or after it comes next).</summary>
    public double Time
    {
        get => m_clock;
        set
        {
            double t = Math.Clamp(value, 0, Math.Max(0, Length));
            if (!IsPrepared) { m_clock = t; return; }
            Seek(t);
        }
    }

    public event Action<VideoPlayer>? PrepareCompleted;
    /// <summary>
    /// Raised on the main thread with a plain text saying why: the file does not decode, cannot be
    /// read, or holds no video.
    /// </summary>
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer, long>? FrameReady;
    /// <summary>The end of the video was reached (each pass, when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    protected override void Awake()
    {
        if (PlayOnAwake && m_url.Length > 0) Play();
    }

    protected override void OnDestroy() => StopDecoder();

    // A decoder nobody reads would wait on its full queue: quitting or resetting the engine ends them all.
    protected internal override void OnApplicationQuit() => StopDecoder();

    private static readonly HashSet<Decoder> s_live = new();

    static VideoPlayer() => EngineLoop.Resetting += () =>
    {
        Decoder[] live;
        lock (s_live) live = s_live.ToArray();
        foreach (var d in live) d.Dispose();
    };

    /// <summary>Starts preparing (probing the file and decoding its sound) on a worker; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (IsPrepared || m_preparing) return;
        Error = null;
        if (!TryResolve(m_url, out var path, out var error)) { Fail(error); return; }
        m_preparing = true;
        int id = ++m_prepareId;
        var audio = TargetAudioSource != null;
        Task.Run(() =>
        {
            Probe? probe = null;
            string? fault = null;
            try { probe = Probe.Run(path, audio); }
            catch (Exception e) { fault = e.Message; }
            EngineLoop.RunOnMainThread(() => Prepared(id, path, probe, fault));
        });
    }

    private void Prepared(int id, string path, Probe? probe, string? fault)
    {
        if (id != m_prepareId || m_destroyed) return;
        m_preparing = false;
        if (probe == null) { m_playWhenPrepared = false; Fail(fault ?? "the video could not be prepared"); return; }
        m_path = path;
        Width = probe.Width; Height = probe.Height; FrameRate = probe.FrameRate; FrameCount = probe.FrameCount; Length = probe.Length;
        if (Texture == null || Texture.Width != Width || Texture.Height != Height)
        {
            if (Texture != null) DestroyImmediate(Texture);
            Texture = new Texture2D(Path.GetFileNameWithoutExtension(path), Width, Height);
        }
        AudioClip = probe.Audio == null ? null : AudioClip.FromBytes(Path.GetFileNameWithoutExtension(path), probe.Audio);
        IsPrepared = true;
        Raise(() => PrepareCompleted?.Invoke(this));
        if (m_playWhenPrepared) { m_playWhenPrepared = false; Play(); }
    }

    /// <summary>Plays (preparing first when needed); after a pause it goes on where it was.</summary>
    public void Play()
    {
        if (!IsPrepared) { m_playWhenPrepared = true; Prepare(); return; }
        if (IsPlaying && !IsPaused) return;
        if (IsPaused)
        {
            IsPaused = false;
            TargetAudioSource?.UnPause();
            return;
        }
        IsPlaying = true;
        IsPaused = false;
        if (m_decoder == null) StartDecoder(m_clock);
        StartAudio(m_clock);
        Raise(() => Started?.Invoke(this));
    }

    public void Pause()
    {
        if (!IsPlaying || IsPaused) return;
        IsPaused = true;
        TargetAudioSource?.Pause();
    }

    /// <summary>Stops and goes back to the start; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        m_playWhenPrepared = false;
        StopDecoder();
        if (IsPlaying && TargetAudioSource != null && ReferenceEquals(TargetAudioSource.Clip, AudioClip)) TargetAudioSource.Stop();
        IsPlaying = IsPaused = false;
        m_clock = 0;
        m_frame = -1;
    }

    private void Seek(double t)
    {
        StopDecoder();
        m_clock = t;
        m_frame = FrameRate > 0 ? (long)Math.Ceiling(t * FrameRate - 1e-6) - 1 : -1;
        if (IsPlaying) { StartDecoder(t); StartAudio(t); }
    }

    private void StartDecoder(double at)
    {
        m_decoder = new Decoder(m_path!, Width, Height, at, QueuedFrames);
        if (FrameRate > 0) m_frame = (long)Math.Ceiling(at * FrameRate - 1e-6) - 1;
    }

    private void StopDecoder()
    {
        m_decoder?.Dispose();
        m_decoder = null;
    }

    private void StartAudio(double at)
    {
        var src = TargetAudioSource;
        if (src == null || AudioClip == null) return;
        src.Clip = AudioClip;
        src.Play();
        src.Time = (float)Math.Min(at, AudioClip.Length);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused || m_decoder == null) return;
        m_clock += global::Vantor.Engine.Time.UnscaledDeltaTime * (double)PlaybackSpeed;
        bool shown = false;
        while (true)
        {
            long next = m_frame + 1;
            double due = FrameRate > 0 ? next / FrameRate : 0;
            if (due > m_clock + 1e-9) break;
            if (!m_decoder.TryTake(out var pixels))
            {
                if (!m_decoder.Finished) { m_clock = due; break; }   // the decoder is behind: wait for it
                if (m_decoder.Fault is { } fault && m_decoder.Delivered == 0) { Fail(fault); Stop(); return; }
                EndReached();
                return;
            }
            pixels.AsSpan(0, Width * Height * 4).CopyTo(Texture!.RawPixels);
            m_decoder.Return(pixels);
            m_frame = next;
            shown = true;
            if (SendFrameReadyEvents) Raise(() => FrameReady?.Invoke(this, next));
            if (m_destroyed || !IsPlaying || m_decoder == null) break;   // a handler stopped it
        }
        if (!shown) return;
        Texture!.Apply();
        if (TargetTexture is { IsDestroyed: false } target) Graphics.Blit(Texture, target);
    }

    private void EndReached()
    {
        StopDecoder();
        m_clock = Length;
        Raise(() => LoopPointReached?.Invoke(this));
        if (!IsPlaying) return;                       // stopped by the handler
        if (IsLooping) { m_clock = 0; StartDecoder(0); StartAudio(0); }
        else IsPlaying = false;
    }

    private void Fail(string message)
    {
        Error = message;
        EngineLog.LogError($"VideoPlayer '{Name}': {message}");
        Raise(() => ErrorReceived?.Invoke(this, message));
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private static bool TryResolve(string url, out string path, out string error)
    {
        path = ""; error = "";
        if (string.IsNullOrWhiteSpace(url)) { error = "no video URL set"; return false; }
        string p = url;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !u.IsFile) { error = $"'{url}' is not a file URL"; return false; }
            p = u.LocalPath;
        }
        else if (url.Contains("://", StringComparison.Ordinal)) { error = $"'{url}': only local files are played"; return false; }
        p = Path.GetFullPath(p);
        if (!File.Exists(p)) { error = $"cannot read file '{p}'"; return false; }
        path = p;
        return true;
    }

    /// <summary>What ffprobe tells of a file, and its sound as WAV.</summary>
    private sealed class Probe
    {
        public int Width, Height;
        public double FrameRate, Length;
        public long FrameCount;
        public byte[]? Audio;

        public static Probe Run(string path, bool audio)
        {
            var (code, output, err) = Tools.Run(FfprobeProgram, "-v", "error", "-protocol_whitelist", "file",
                "-show_entries", "stream=codec_type,width,height,r_frame_rate,avg_frame_rate,nb_frames:format=duration", "-of", "json", "file:" + path);
            if (code != 0) throw new InvalidDataException($"'{Path.GetFileName(path)}' does not decode: {FirstLine(err)}");
            var p = new Probe();
            bool hasAudio = false, hasVideo = false;
            using (var doc = JsonDocument.Parse(output))
            {
                if (doc.RootElement.TryGetProperty("streams", out var streams))
                    foreach (var s in streams.EnumerateArray())
                    {
                        var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                        if (type == "audio") { hasAudio = true; continue; }
                        if (type != "video" || hasVideo) continue;
                        hasVideo = true;
                        p.Width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                        p.Height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                        p.FrameRate = Rate(s, "avg_frame_rate");
                        if (p.FrameRate <= 0) p.FrameRate = Rate(s, "r_frame_rate");
                        if (s.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), out var n)) p.FrameCount = n;
                    }
                if (doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
                    && double.TryParse(d.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var len))
                    p.Length = len;
            }
            if (!hasVideo || p.Width <= 0 || p.Height <= 0) throw new InvalidDataException($"'{Path.GetFileName(path)}' holds no video stream");
            if (p.FrameRate <= 0) throw new InvalidDataException($"'{Path.GetFileName(path)}': the video stream has no frame rate");
            if (p.FrameCount <= 0) p.FrameCount = (long)Math.Round(p.Length * p.FrameRate);
            if (p.FrameCount > 0) p.Length = Math.Max(p.Length, p.FrameCount / p.FrameRate);
            if (audio && hasAudio) p.Audio = Sound(path);
            return p;
        }

        private static double Rate(JsonElement s, string key)
        {
            if (!s.TryGetProperty(key, out var r) || r.GetString() is not { } text) return 0;
            int slash = text.IndexOf('/');
            if (slash < 0) return double.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
            return double.TryParse(text[..slash], System.Globalization.CultureInfo.InvariantCulture, out var a)
                && double.TryParse(text[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var b) && b > 0 ? a / b : 0;
        }

        private static byte[] Sound(string path)
        {
            var wav = Path.Combine(Path.GetTempPath(), $"vantor-video-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
            try
            {
                var (code, _, err) = Tools.Run(FfmpegProgram, "-v", "error", "-nostdin", "-protocol_whitelist", "file", "-i", "file:" + path,
                    "-vn", "-acodec", "pcm_s16le", "-f", "wav", "-y", "file:" + wav);
                if (code != 0) throw new InvalidDataException($"the sound of '{Path.GetFileName(path)}' does not decode: {FirstLine(err)}");
                return File.ReadAllBytes(wav);
            }
            finally { try { File.Delete(wav); } catch (IOException) { } }
        }
    }

    private static string FirstLine(string text)
    {
        var t = text.Trim();
        int nl = t.IndexOf('\n');
        return (nl < 0 ? t : t[..nl]).Trim() is { Length: > 0 } l ? l : "no message";
    }

    private static class Tools
    {
        public static (int code, string output, string error) Run(string program, params string[] args)
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start"); }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"{program} is not installed ({e.Message}); scripts/setup.sh installs ffmpeg", e); }
            using (p)
            {
                p.StandardInput.Close();
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, output, err.Result);
            }
        }
    }

    /// <summary>One ffmpeg process writing raw RGBA frames (bottom row first) and a thread queueing them.</summary>
    private sealed class Decoder : IDisposable
    {
        private readonly Process m_process;
        private readonly BlockingCollection<byte[]> m_frames;
        private readonly ConcurrentBag<byte[]> m_free = new();
        private readonly int m_size;
        private readonly CancellationTokenSource m_stop = new();
        private volatile bool m_finished;
        private string? m_fault;

        public Decoder(string path, int width, int height, double at, int capacity)
        {
            lock (s_live) s_live.Add(this);
            m_size = width * height * 4;
            m_frames = new BlockingCollection<byte[]>(capacity);
            var psi = new ProcessStartInfo(FfmpegProgram) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-protocol_whitelist", "file" }) psi.ArgumentList.Add(a);
            if (at > 0) { psi.ArgumentList.Add("-ss"); psi.ArgumentList.Add(at.ToString("R", System.Globalization.CultureInfo.InvariantCulture)); }
            foreach (var a in new[] { "-i", "file:" + path, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-" }) psi.ArgumentList.Add(a);
            try { m_process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start"); }
            catch (System.ComponentModel.Win32Exception e)
            {
                m_fault = $"ffmpeg is not installed ({e.Message})";
                m_finished = true;
                m_process = null!;
                return;
            }
            m_process.StandardInput.Close();
            var err = m_process.StandardError.ReadToEndAsync();
            var thread = new Thread(() => Read(err)) { IsBackground = true, Name = "video decode" };
            thread.Start();
        }

        public bool Finished => m_finished && m_frames.Count == 0;
        public string? Fault => m_fault;
        public long Delivered { get; private set; }

        private void Read(Task<string> err)
        {
            var stream = m_process.StandardOutput.BaseStream;
            try
            {
                while (!m_stop.IsCancellationRequested)
                {
                    if (!m_free.TryTake(out var buf)) buf = new byte[m_size];
                    int got = 0;
                    while (got < m_size)
                    {
                        int n = stream.Read(buf, got, m_size - got);
                        if (n <= 0) break;
                        got += n;
                    }
                    if (got < m_size) break;                  // the end (a partial frame is dropped)
                    m_frames.Add(buf, m_stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { if (!m_stop.IsCancellationRequested) m_fault = e.Message; }
            finally
            {
                try
                {
                    if (!m_stop.IsCancellationRequested)
                    {
                        m_process.WaitForExit();
                        if (m_process.ExitCode != 0) m_fault ??= FirstLine(err.Result);
                    }
                }
                catch (InvalidOperationException) { }
                m_finished = true;
            }
        }

        public bool TryTake(out byte[] pixels)
        {
            if (m_frames.TryTake(out pixels!)) { Delivered++; return true; }
            return false;
        }

        public void Return(byte[] pixels) => m_free.Add(pixels);

        public void Dispose()
        {
            lock (s_live) s_live.Remove(this);
            if (m_stop.IsCancellationRequested) return;
            m_stop.Cancel();
            if (m_process == null) return;
            try { if (!m_process.HasExited) m_process.Kill(); } catch (InvalidOperationException) { }
            while (m_frames.TryTake(out _)) { }
            m_process.Dispose();
        }
    }
}
