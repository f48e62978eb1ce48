using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A raw image playing a video file of the package ("Movies" under the streaming assets), with a
/// callback at the start, one for each listed frame as playback passes it (frames skipped over are
/// called in order at the next frame), and one at the end or on <see cref="StopPlay"/>.
/// </summary>
public sealed class UIVideoTexture : ScriptBehaviour
{
    public VideoPlayer? vp;
    public RawImage? image;
    public AudioSource? audioSource;
    public RenderTexture? rt;
    public Action? finishAction, beginAction;
    public Action<int>? frameAction;
    public string fileName = "";
    public List<int> framesWillCallFlag = new();
    public int targetFrameRate = -1;
    private bool m_playWhenPrepared;
    private bool m_hooked;

    protected override void Awake() => Enabled = false;

    public void Init(string fileName, Action? finishAction, int[]? framesWillCall, Action<int>? frameAction, Action? beginAction)
    {
        targetFrameRate = Application.TargetFrameRate;
        this.finishAction = finishAction;
        this.frameAction = frameAction;
        this.beginAction = beginAction;
        this.fileName = fileName ?? "";
        framesWillCallFlag = framesWillCall?.ToList() ?? new List<int>();
        framesWillCallFlag.Sort();
        vp = GetComponent<VideoPlayer>() ?? SceneObject.AddComponent<VideoPlayer>();
        image = GetComponent<RawImage>();
        audioSource = GetComponent<AudioSource>();
        if (rt != null) { RenderTexture.ReleaseTemporary(rt); rt = null; }
        var config = Config.Instance;
        int w = config != null && config.width > 0 ? config.width : Screen.Width;
        int h = config != null && config.height > 0 ? config.height : Screen.Height;
        rt = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), 16, RenderTextureFormat.ARGB32);
        rt.Name = "UIVideoTexture RT";
        vp.Url = FileHelper.GetWWWPath(string.Format("{0}/{1}/{2}", Application.StreamingAssetsPath, "Movies", this.fileName));
        if (image != null) image.Texture = rt;
        if (audioSource != null) vp.SetTargetAudioSource(0, audioSource);
        vp.SendFrameReadyEvents = true;
        if (!m_hooked)
        {
            m_hooked = true;
            vp.LoopPointReached += _ => PlayEnd();
            vp.FrameReady += OnFrame;
            vp.PrepareCompleted += _ => { if (m_playWhenPrepared) RealPlay(); };
        }
    }

    public void PlayVideo()
    {
        if (vp == null) return;
        if (vp.IsPrepared) { RealPlay(); return; }
        m_playWhenPrepared = true;
        vp.Prepare();
    }

    private void RealPlay()
    {
        m_playWhenPrepared = false;
        Enabled = true;
        vp!.Time = 0;
        vp.Play();
        beginAction?.Invoke();
    }

    private void OnFrame(VideoPlayer player, long frame)
    {
        // The player's picture goes into the shown texture, then the frames passed so far are called in order.
        if (rt != null && player.Texture != null) Graphics.Blit(player.Texture, rt);
        while (framesWillCallFlag.Count > 0 && framesWillCallFlag[0] <= frame)
        {
            int f = framesWillCallFlag[0];
            EngineLog.Log("走到" + frame + " 执行frame " + f);
            framesWillCallFlag.RemoveAt(0);
            frameAction?.Invoke(f);
        }
    }

    private void PlayEnd()
    {
        if (targetFrameRate != -1) Application.TargetFrameRate = targetFrameRate;
        Enabled = false;
        finishAction?.Invoke();
    }

    public void Resume() => vp?.Play();
    public void Pause() => vp?.Pause();

    /// <summary>
    /// The end of play, as at the video's end: the end callback runs and the frame rate in force at the
    /// start is restored.
    /// </summary>
    public void StopPlay()
    {
        vp?.Stop();
        PlayEnd();
    }

    protected override void OnDestroy()
    {
        if (image != null) image.Texture = null;
        if (rt != null) RenderTexture.ReleaseTemporary(rt);
        rt = null;
        if (vp != null && !vp.IsDestroyed) Destroy(vp);
    }
}
