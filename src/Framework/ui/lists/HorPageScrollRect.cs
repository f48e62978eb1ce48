using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A horizontal banner of pages: a swipe turns exactly one page with a 0.3 s slide; two recycled page
/// objects show any number of pages (object 0 the even content pages, object 1 the odd ones), dots mark
/// the current page, and loop mode adds an extra page at each end that jumps back to the real one when
/// the slide ends. The scripts fill the pages through the listener. The content never follows the
/// finger. A slide seen during a drag is no fling.
/// </summary>
public class HorPageScrollRect : ScrollRect
{
    public const float MoveTime = 0.3f;

    public float m_minMoveDistance = 10;
    public bool m_isL2R = true;
    public RectTransform? m_page;
    public GridLayoutGroup? m_dotLayout;
    public Transform? m_dot;
    public Transform? m_selectDot;
    protected readonly List<RectTransform> m_pageLst = new();
    protected readonly List<Transform> m_dotLst = new();
    protected int m_maxPage = 1;
    protected bool isLoop;
    protected float m_viewportWidth;
    protected Vector2 m_beginPoint;
    protected int m_tweenId;
    protected Action<int, int>? m_onFlushItem;
    private int m_curPageIndex;
    private bool m_prepared;

    /// <summary>The current page in the content, the two extra pages of loop mode included.</summary>
    public int m_curPage => m_curPageIndex;
    public int PageCount => m_maxPage;
    public bool IsSliding => m_tweenId != 0;

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (m_prepared) return;
        m_prepared = true;
        if (m_page != null)
        {
            m_page.Pivot = new Vector2(0.5f, 0.5f);
            m_page.SceneObject.SetActive(false);
        }
        if (m_dot != null) m_dotLst.Add(m_dot);
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(m_isL2R ? 0 : 1, 0);
            Content.AnchorMax = new Vector2(m_isL2R ? 0 : 1, 1);
            Content.Pivot = new Vector2(m_isL2R ? 0 : 1, 1);
        }
        if (m_page != null) m_page.AnchorMin = m_page.AnchorMax = new Vector2(m_isL2R ? 0 : 1, 0.5f);
        if (m_dotLayout != null) m_dotLayout.StartCorner = m_isL2R ? GridLayoutGroup.Corner.UpperLeft : GridLayoutGroup.Corner.UpperRight;
        var view = ViewRect.Rect;
        m_viewportWidth = view.width;
        if (m_page != null) m_page.SizeDelta = new Vector2(view.width, view.height);
    }

    /// <summary>Shows <paramref name="pageCount"/> pages from <paramref name="startPage"/>; with no pages nothing is shown, flushed or dragged.</summary>
    public void Init(int pageCount, int startPage, Action<int, int>? listener, bool isLoop)
    {
        Prepare();
        m_onFlushItem = listener;
        this.isLoop = isLoop;
        if (pageCount <= 0)
        {
            // No page exists: nothing to lay out or fill.
            CancelSlide();
            m_maxPage = 0;
            m_curPageIndex = 0;
            if (Content != null) { Content.SizeDelta = new Vector2(0, Content.SizeDelta.y); Content.AnchoredPosition = Vector2.zero; }
            foreach (var p in m_pageLst) p.SceneObject.SetActive(false);
            foreach (var d in m_dotLst) d.SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        Enabled = true;
        m_maxPage = isLoop ? pageCount + 2 : pageCount;
        LayOut(Math.Clamp(startPage, 0, pageCount - 1));
        FinishMove();
    }

    private float Sign => m_isL2R ? 1 : -1;

    /// <summary>The real page of content page <paramref name="i"/>.</summary>
    private int RealPage(int i)
    {
        if (!isLoop) return i;
        int r = i - 1;
        if (r < 0) return m_maxPage - 3;
        return r > m_maxPage - 3 ? 0 : r;
    }

    private int RealCount => isLoop ? m_maxPage - 2 : m_maxPage;

    private void LayOut(int page)
    {
        m_curPageIndex = isLoop ? page + 1 : page;
        if (Content != null)
        {
            Content.SizeDelta = new Vector2(m_viewportWidth * m_maxPage, Content.SizeDelta.y);
            Content.AnchoredPosition = new Vector2(-Sign * m_viewportWidth * m_curPageIndex, 0);
        }
        LayOutPages();
        LayOutDots();
    }

    private void LayOutPages()
    {
        if (m_page == null) return;
        int needed = m_maxPage < 2 ? 1 : 2;
        while (m_pageLst.Count < needed)
        {
            var copy = ObjectTemplate.Clone(m_page.SceneObject, m_page.Parent, true);
            copy.Transform.LocalScale = Vector3.one;
            copy.SetActive(true);
            m_pageLst.Add((RectTransform)copy.Transform);
        }
        for (int j = 0; j < m_pageLst.Count; j++) m_pageLst[j].SceneObject.SetActive(j < needed);
        for (int j = 0; j < needed; j++) PlacePage(m_pageLst[j], j + 2 * (m_curPageIndex / 2));
        m_onFlushItem?.Invoke(m_curPageIndex % 2, RealPage(m_curPageIndex));
    }

    private void PlacePage(RectTransform page, int contentIndex)
        => page.AnchoredPosition = new Vector2(Sign * (contentIndex + 0.5f) * m_viewportWidth, 0);

    private void LayOutDots()
    {
        if (m_dot == null) return;
        int needed = RealCount;
        while (m_dotLst.Count < needed)
        {
            var copy = ObjectTemplate.Clone(m_dot.SceneObject, m_dot.Parent, false);
            copy.Transform.LocalPosition = Vector3.zero;
            copy.Transform.LocalScale = Vector3.one;
            m_dotLst.Add(copy.Transform);
        }
        for (int i = 0; i < m_dotLst.Count; i++) m_dotLst[i].SceneObject.SetActive(i < needed);
    }

    private void MarkDot(int index)
    {
        if (m_selectDot == null || index < 0 || index >= m_dotLst.Count) return;
        m_selectDot.SetParent(m_dotLst[index], false);
        m_selectDot.LocalPosition = Vector3.zero;
    }

    /// <summary>Turns one page: towards later pages when <paramref name="isRight"/> in a left-to-right banner.</summary>
    public void GoNext(bool isRight)
    {
        if (m_maxPage <= 0) return;
        int dir = isRight == m_isL2R ? 1 : -1;
        if (dir > 0 ? m_curPageIndex >= m_maxPage - 1 : m_curPageIndex <= 0) return;
        if (m_tweenId != 0) MarkDot(RealPage(m_curPageIndex));
        m_curPageIndex += dir;
        CancelSlide();
        if (m_page != null && m_pageLst.Count > m_curPageIndex % 2)
            PlacePage(m_pageLst[m_curPageIndex % 2], m_curPageIndex);
        m_onFlushItem?.Invoke(m_curPageIndex % 2, RealPage(m_curPageIndex));
        if (Content == null) { FinishMove(); return; }
        var tween = Tween.MoveAnchoredX(Content, -Sign * m_viewportWidth * m_curPageIndex, MoveTime).SetOnComplete(FinishMove);
        m_tweenId = tween.Id;
    }

    private void FinishMove()
    {
        m_tweenId = 0;
        int r = RealPage(m_curPageIndex);
        if (isLoop) LayOut(r);
        MarkDot(r);
    }

    private void CancelSlide()
    {
        if (m_tweenId != 0) Tween.Cancel(m_tweenId);
        m_tweenId = 0;
    }

    public Transform? GetPageTr(int objIndex) => objIndex >= 0 && objIndex < m_pageLst.Count ? m_pageLst[objIndex] : null;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        m_beginPoint = eventData.Position;
    }

    /// <summary>The content does not follow the finger.</summary>
    public override void OnDrag(PointerEventData eventData) { }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        // The content did not follow the finger: a slide it saw during the drag is no fling.
        StopMovement();
        float end = eventData.Position.x;
        if (Math.Abs(end - m_beginPoint.x) >= m_minMoveDistance) GoNext(end < m_beginPoint.x);
    }

    protected override void OnDestroy()
    {
        CancelSlide();
        base.OnDestroy();
    }
}
