using Vantor.Engine;

namespace Vantor;

/// <summary>One named flip-book of <see cref="SimpleSpriteAnimation"/>: sprite names given outright or built from a prefix and a number range.</summary>
[Serializable]
public class AnimationData
{
    public string animationName = "";
    public string prefix = "";
    public int startIndex, endIndex;
    public bool isReverse;
    public List<string> spriteNames = new();
    public bool isInit;
    public int currentIndex;

    private static readonly Random s_random = new();

    /// <summary>Builds the names prefix + startIndex .. prefix + endIndex, once.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        spriteNames = new List<string>();
        for (int i = 0; i <= endIndex - startIndex; i++) spriteNames.Add(prefix + (startIndex + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RandomCurIndex(bool isRandomStart) =>
        currentIndex = isRandomStart && spriteNames.Count > 0 ? s_random.Next(spriteNames.Count) : 0;

    public string GetSpriteName() =>
        !isInit || (uint)currentIndex >= (uint)spriteNames.Count ? "" : spriteNames[currentIndex];
}

/// <summary>The frames of one facing direction.</summary>
[Serializable]
public class SoldierDirection
{
    public Sprite[] spriteList = Array.Empty<Sprite>();
}

/// <summary>A state's frames by facing direction (its loop flag and rate are kept, not used).</summary>
[Serializable]
public class SpriteAnimClipInfo
{
    public string name = "";
    public bool loop;
    public int fps;
    public SoldierDirection[] soldierDirection = Array.Empty<SoldierDirection>();
}

[Serializable]
public class SpriteAnimInfo
{
    public SpriteAnimClipInfo[] spriteAnimClips = Array.Empty<SpriteAnimClipInfo>();
}

/// <summary>The sprite-frame states of a figure, made as a data asset.</summary>
public class SpriteAnimData : DataAsset
{
    public string key = "null";
    public SpriteAnimInfo spriteAnimInfo = new();
}

/// <summary>A test figure: every eighth frame the next of its sprites on the first UI image below it.</summary>
public class SoldierFrameTest : ScriptBehaviour
{
    public Sprite[] _frames = Array.Empty<Sprite>();
    public bool isPause;
    public bool isLoop = true;
    public int startFrame, endFrame;
    /// <summary>The index bound (0: the number of frames).</summary>
    public int _frameMax;
    private int m_frameIndex, m_count;
    private Image? m_image;
    private bool m_looked;

    protected override void Update()
    {
        if (_frames.Length == 0 || isPause) return;
        if (++m_count % 8 != 0) return;
        if (!m_looked) { m_image = GetComponentInChildren<Image>(); m_looked = true; }
        int max = _frameMax > 0 ? Math.Min(_frameMax, _frames.Length) : _frames.Length;
        if (m_frameIndex >= max) m_frameIndex = max - 1;
        if (m_image != null) m_image.Sprite = _frames[m_frameIndex];
        if (++m_frameIndex >= max) m_frameIndex = isLoop ? 0 : max - 1;
    }
}
