/*
 * Scrolls a strip of UI tiles and passes its events on to callbacks. Init records the tiles, their
 * resting positions and the callbacks; StartMove then sets speed and timer and fills the tiles,
 * and Update moves everything each frame while m_moving is set. Tile and item numbers handed to
 * the scripts count from 1. StartMove clears the riders, so they must be added after it. Reset
 * stops the strip and restores positions, but leaves riders, speed and timer alone.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A vertical strip of image tiles for the scripts: the tiles move down, wrap to the top once a tile
/// height below their start, and each wrap asks the scripts to show the next item on the wrapped tile.
/// Riders move with the strip at their own speed; a timer and three trigger zones report back. The tile
/// height is the first tile's own height. Every script callback is optional.
/// </summary>
public class LoopImage : ScriptBehaviour
{
    public BoxColliderTrigger? BoxTrigger, TopTrigger, BottomTrigger;
    private float m_speed, m_speedRatio = 1;
    private RectTransform[] m_tiles = Array.Empty<RectTransform>();
    private Vector2[] m_tileStarts = Array.Empty<Vector2>();
    private RectTransform? m_startLine;
    private Vector2 m_startLinePos;
    private readonly Dictionary<int, (float Speed, RectTransform Rect)> m_riders = new();
    private bool m_startLineShown = true, m_moving;
    private Action<int, int>? m_onShowItem;
    private int m_startIndex = 1;
    private float m_timeSpan, m_elapsed;
    private Action? m_onTimeOver;

    public bool IsMoving => m_moving;
    public int ShownLast => m_startIndex;
    private float TileHeight => m_tiles.Length > 0 ? m_tiles[0].Rect.height : 0;

    public void Init(VxImage[] images, VxImage? startLine, Action<int, int>? onShowItem, Action? onTimeOver,
        Action<string>? onTriggerEnter, Action<string>? topTrigger, Action<string>? bottomTrigger)
    {
        ArgumentNullException.ThrowIfNull(images);
        m_tiles = images.Select(i => i.RectTransform).ToArray();
        // Reset returns the tiles to these positions, so Init must run while they stand where the
        // strip should begin.
        m_tileStarts = m_tiles.Select(t => t.AnchoredPosition).ToArray();
        m_startLineShown = true;
        m_startLine = startLine?.RectTransform;
        m_startLinePos = m_startLine?.AnchoredPosition ?? Vector2.zero;
        m_onShowItem = onShowItem;
        m_onTimeOver = onTimeOver;
        SetTrigger(BoxTrigger, onTriggerEnter);
        SetTrigger(TopTrigger, topTrigger);
        SetTrigger(BottomTrigger, bottomTrigger);
    }

    private static void SetTrigger(BoxColliderTrigger? trigger, Action<string>? callback)
    {
        if (trigger == null) return;
        // Old listeners go first, even when the new callback is null, so a repeated Init does not
        // stack callbacks.
        BoxColliderTrigger.RemoveAll(trigger);
        if (callback != null) BoxColliderTrigger.AddTriggerEnterListener(trigger, callback);
    }

    public void StartMove(float speed, float speedRatio, float timeSpan)
    {
        SetSpeed(speed, speedRatio, timeSpan);
        // Wraps count on from here: the first asks for item 3, the next for item 4.
        m_startIndex = 2;
        m_moving = true;
        m_riders.Clear();
        for (int i = 1; i <= m_tiles.Length; i++) m_onShowItem?.Invoke(i, i);
    }

    /// <summary>
    /// A positive speed moves the strip down. Each call restarts the timer from zero, even in
    /// mid-run; a span of zero or less means no timer.
    /// </summary>
    public void SetSpeed(float speed, float speedRatio, float timeSpan)
    {
        m_speedRatio = speedRatio;
        m_timeSpan = timeSpan;
        m_speed = speed * speedRatio;
        m_elapsed = 0;
    }

    public void StopMove() => m_moving = false;
    public void ResumeMove() => m_moving = true;

    public void Reset()
    {
        m_startLineShown = true;
        m_moving = false;
        if (m_startLine != null) m_startLine.AnchoredPosition = m_startLinePos;
        for (int i = 0; i < m_tiles.Length; i++) m_tiles[i].AnchoredPosition = m_tileStarts[i];
        for (int i = 1; i <= m_tiles.Length; i++) m_onShowItem?.Invoke(i, i);
    }

    /// <summary>Adds a rider under a new id; an id already riding is refused.</summary>
    public bool AddDiffSpeedObject(int id, float speed, Transform obj)
    {
        if (obj is not RectTransform rt) throw new ArgumentException($"{obj?.SceneObject.Name} is not a rect", nameof(obj));
        if (m_riders.ContainsKey(id))
        {
            Debugger.LogWarning($"{SceneObject.Name}: rider {id} is already on the strip");
            return false;
        }
        m_riders[id] = (speed, rt);
        return true;
    }

    public void ModifyObjectSpeed(int id, float speed)
    {
        if (m_riders.TryGetValue(id, out var r)) m_riders[id] = (speed, r.Rect);
    }

    public void RemoveDiffSpeedObject(int id) => m_riders.Remove(id);

    protected override void Update()
    {
        if (!m_moving) return;
        float t = Time.DeltaTime, step = -t * m_speed, h = TileHeight;
        for (int i = 0; i < m_tiles.Length; i++)
        {
            var p = m_tiles[i].AnchoredPosition;
            float y = p.y + step;
            if (h > 0 && y < -h)
            {
                m_startIndex++;
                // Adding the whole strip's height, not a fixed position, keeps the overshoot and
                // so the spacing: with two tiles of 100, a tile reaching -103 goes to 97.
                y += h * m_tiles.Length;
                m_onShowItem?.Invoke(i + 1, m_startIndex);
            }
            m_tiles[i].AnchoredPosition = new Vector2(p.x, y);
        }
        foreach (var (speed, rect) in m_riders.Values)
        {
            // A destroyed rider is passed over, but its id stays taken until it is removed or
            // StartMove runs.
            if (rect.IsDestroyed) continue;
            var p = rect.AnchoredPosition;
            // A rider's speed works against the strip's: with strip speed 100, ratio 2 and 0.1 s,
            // a rider of speed 30 moves 6 - 20 = -14, and one of speed 100 stands still.
            rect.AnchoredPosition = new Vector2(p.x, p.y + m_speedRatio * t * speed - t * m_speed);
        }
        m_elapsed += t;
        if (m_timeSpan > 0 && m_elapsed > m_timeSpan)
        {
            // Disarmed before the call, so it fires once and a SetSpeed made inside the callback
            // keeps its new span.
            m_timeSpan = -1;
            m_onTimeOver?.Invoke();
        }
        if (m_startLineShown && m_startLine != null)
        {
            var p = m_startLine.AnchoredPosition;
            // The start line never wraps: it stops at its last position not below -h and stays
            // there until Reset or Init.
            if (p.y + step >= -h) m_startLine.AnchoredPosition = new Vector2(p.x, p.y + step);
            else m_startLineShown = false;
        }
    }
}
