/*
 * Steps an image through a list of sprites with one routine. Enabling rewinds to the first sprite
 * through StartPlay, which fixes the index range and hands over to Play; the routine then shows a
 * sprite, advances the shared index and waits. Disabling stops the routine, so the next enable
 * starts over if autoPlay is set.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>A sprite flip-book on the image of its object.</summary>
public class ImageSequence : ScriptBehaviour
{
    public bool autoPlay = true;
    public bool repeat = true;
    public List<Sprite> sprites = new();
    public float interval = 0.2f;
    private int m_index;
    private int m_addval = 1;
    private int m_start;
    private int m_end;
    private Routine? m_co;
    private Image? m_img;

    internal int Index => m_index;

    protected override void Awake() => m_img = GetComponent<Image>();

    protected override void OnEnable() => StartPlay();

    protected override void OnDisable()
    {
        StopRoutine(m_co);
        m_co = null;
    }

    public void StartPlay()
    {
        if (!autoPlay || sprites.Count == 0) return;
        m_start = 0;
        m_index = 0;
        // The range is fixed here, so sprites added during playback are not reached until the next
        // StartPlay.
        m_end = sprites.Count - 1;
        Play();
    }

    public void Play()
    {
        if (!SceneObject.ActiveSelf || !SceneObject.ActiveInHierarchy) return;
        // Two routines would both advance m_index and skip sprites.
        StopRoutine(m_co);
        m_co = StartRoutine(PlaySequence());
    }

    /// <summary>Shows the first or the last sprite; no sprite is an error.</summary>
    internal void ShowEnd(bool last)
    {
        // Keeps a later enable from replaying over the chosen sprite.
        autoPlay = false;
        var img = m_img ?? GetComponent<Image>();
        if (img == null) return;
        if (sprites.Count == 0) throw new InvalidOperationException($"'{Name}' has no sprites in its sequence");
        img.Sprite = sprites[last ? sprites.Count - 1 : 0];
    }

    private IEnumerator PlaySequence()
    {
        while (true)
        {
            if (m_index < 0 || m_index >= sprites.Count)
            {
                Debugger.LogError("PlaySequence Error, index:{0}, sprites count:{1}", m_index, sprites.Count);
                yield break;
            }
            if (m_img != null && !m_img.IsDestroyed) m_img.Sprite = sprites[m_index];
            m_index += m_addval;
            // With three sprites m_end is 2: index 3 wraps to 0, or ends the routine with the last
            // sprite still showing.
            if (m_index > m_end)
            {
                if (!repeat) yield break;
                m_index = m_start;
            }
            yield return new WaitSeconds(interval);
        }
    }
}
