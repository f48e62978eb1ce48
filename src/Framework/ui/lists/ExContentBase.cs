using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What both Ex list contents share: the entry-animation settings and the running tweens, and
/// parking item objects far outside the view (items are never deactivated).
/// </summary>
public abstract class ExContentBase : UIBehaviour
{
    /// <summary>Items are parked at 10000 plus a random 0 … 9999 on each axis.</summary>
    public const float ParkOffset = 10000;

    public ContentDirection direction;
    /// <summary>x: space before the first line; y: space after the last line.</summary>
    public Vector2 directionSpace;
    public Vector4 V4;
    /// <summary>Entry and hide movements running; the list refuses drags while it is not 0.</summary>
    public int inMovieCount;
    public List<int> tweenIdList = new();
    public bool isUseMovie, isUseAphla, useLineCount, useIndexCount;
    public float formAphla;
    public Vector2 formOffset, toOffset;
    public float delay;
    public float duration = 0.3f;
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);

    private readonly Random m_random = new();

    /// <summary>The content rect.</summary>
    public RectTransform RectTrm => RectTransform;

    protected bool Vertical => direction == ContentDirection.Vertical;

    /// <summary>Whether entry animations may play now (the quality module's answer; shown when there is no module).</summary>
    protected static bool CanShowAniEff() => QualityModule.Instance is not { } q || q.CanShowAniEff();

    /// <summary>Moves an item far outside the view at the given scale.</summary>
    protected void Park(RectTransform item, float scale)
    {
        item.AnchoredPosition = new Vector2(ParkOffset + m_random.Next(10000), ParkOffset + m_random.Next(10000));
        item.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>The delay of an item's entry animation: by line, by data index, or none.</summary>
    protected float EntryDelay(int line, int dataIndex) => useLineCount ? delay * line : useIndexCount ? delay * dataIndex : 0f;

    /// <summary>Tweens an item's local position to <paramref name="to"/> (one movement counted in <see cref="inMovieCount"/>).</summary>
    protected void TweenMove(RectTransform item, Vector2 to, float wait, Action? done = null)
    {
        inMovieCount++;
        var tw = Tween.MoveLocal(item.SceneObject, new Vector3(to.x, to.y, 0), duration).SetEase(curve).SetDelay(wait)
            .SetOnComplete(() =>
            {
                if (inMovieCount > 0) inMovieCount--;
                done?.Invoke();
            });
        tweenIdList.Add(tw.Id);
    }

    /// <summary>The entry fade of an item with a canvas group: from <see cref="formAphla"/> to 1 over 0.5 s, or straight to 1.</summary>
    protected void EntryFade(RectTransform item, float wait)
    {
        var group = item.GetComponent<CanvasGroup>();
        if (group == null) return;
        if (!isUseAphla)
        {
            group.Alpha = 1;
            return;
        }
        group.Alpha = formAphla;
        var tw = Tween.Value(SceneObject, formAphla, 1f, 0.5f, a => group.Alpha = a).SetDelay(wait).SetOnComplete(() => group.Alpha = 1);
        tweenIdList.Add(tw.Id);
    }

    /// <summary>Stops every running entry or hide movement, running its completion, and forgets them.</summary>
    public void ClearTween()
    {
        if (tweenIdList.Count > 0)
        {
            var ids = tweenIdList.ToArray();
            tweenIdList.Clear();
            foreach (int id in ids) Tween.Cancel(id, true);
        }
        inMovieCount = 0;
    }

    protected override void OnDestroy()
    {
        // Going away: the movements stop without their completions (nothing is left to report to).
        foreach (int id in tweenIdList) Tween.Cancel(id);
        tweenIdList.Clear();
        inMovieCount = 0;
        base.OnDestroy();
    }
}
