/*
 * Runs a window of reused objects over a longer list of entries whose rows differ in height.
 * InitLoop must come first: it binds the objects, flushes and measures them and places the
 * content. ResetLoopPosition then compares the hidden content at each end with the row heights
 * there and rotates one object through VerticalUp or VerticalDown, which shift the content so that
 * the other rows stay still. AddItem and RemoveItem edit the same window. They all share
 * _loopIndex, the entry at position 0, and keep _loopItems, the height list and the height total
 * in step.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The loop list in one column whose objects may each have their own height (chats, mail).
/// It measures every object after its flush and uses those heights for the recycling
/// thresholds, the content shift of each step, visibility and positioning. In list order
/// (<see cref="m_isUp2Down"/>) the content hangs from the view's top and data grows downwards;
/// in chat order data index 0 is at the bottom and grows upwards, the content standing on the
/// view's bottom (or hanging from its top while everything fits). The release marker sits at
/// the content's end and is kept at that end of the child order.
/// </summary>
public class CycleRandScrollRect : CycleScrollRect
{
    /// <summary>List order when set, chat order when not.</summary>
    public bool m_isUp2Down = true;

    /// <summary>
    /// Runs parallel to _loopItems: entry p is the height of the object at position p, 0 when it is
    /// inactive. m_totalHeight is the sum without gaps, so every insert, removal or new height must
    /// change both.
    /// </summary>
    protected readonly List<float> m_cellHeightLst = new();
    protected float m_totalHeight;

    /// <summary>The gap between rows: the content layout group's spacing.</summary>
    private float Gap => _spacing.y;

    /// <summary>Rows and gaps of the active objects.</summary>
    private float Extent()
    {
        // Hidden objects add neither height nor gap: 40, 60 and one hidden object with a gap of 10
        // give 110. Padding is not included.
        int active = 0;
        foreach (var item in _loopItems) if (item.SceneObject.ActiveSelf) active++;
        return m_totalHeight + Gap * Math.Max(0, active - 1);
    }

    private static float HeightOf(RectTransform item) => item.SceneObject.ActiveSelf ? item.Rect.height : 0f;

    // ---- placement ----

    /// <summary>Hangs the content from the view's top (up) or stands it on the bottom.</summary>
    protected void ContentLocation(bool up)
    {
        // Only anchors and pivot change here, with the width stretched to the parent; callers that
        // need the content back at its edge reset AnchoredPosition themselves.
        var c = content!;
        c.AnchorMin = up ? new Vector2(0, 1) : new Vector2(0, 0);
        c.AnchorMax = up ? new Vector2(1, 1) : new Vector2(1, 0);
        c.Pivot = up ? new Vector2(0, 1) : new Vector2(0, 0);
    }

    protected void LocationReleaseRectTr()
    {
        if (m_releaseRectTr == null) return;
        var p = m_isUp2Down ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        m_releaseRectTr.Pivot = p; m_releaseRectTr.AnchorMin = p; m_releaseRectTr.AnchorMax = p;
        m_releaseRectTr.AnchoredPosition = Vector2.zero;
    }

    /// <summary>Moves an object to list position <paramref name="position"/> in the child order of the current order.</summary>
    private void PlaceChild(RectTransform item, int position)
    {
        // Chat order reverses the children, because position 0 belongs at the bottom: with 6
        // children, position 0 becomes child 5.
        int childIndex = m_isUp2Down ? position : content!.ChildCount - 1 - position;
        item.SetSiblingIndex(childIndex);
    }

    // ---- set-up ----

    public override void CalColumCount()
    {
        // Computes no columns: it reads padding and spacing from the layout group and measures all
        // objects afresh. Without a group the padding is zero, and only a vertical group gives a
        // gap.
        m_cellHeightLst.Clear();
        m_totalHeight = 0;
        var group = content!.SceneObject.GetComponent<LayoutGroup>();
        padding = group != null ? group.Padding : new RectOffset();
        _spacing.y = group is VerticalLayoutGroup v ? v.Spacing : 0;
        foreach (var item in _loopItems)
        {
            float h = HeightOf(item);
            m_cellHeightLst.Add(h);
            m_totalHeight += h;
        }
    }

    public override void InitLoop(RectTransform[] items, int curIndex, int loopMax, Action<int, int>? listener, bool isLocation)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentOutOfRangeException.ThrowIfNegative(loopMax);
        if (content == null) throw new InvalidOperationException($"{SceneObject.Name}: the loop list has no content");
        _visibleFlagMap?.Clear();
        _loopIndex = Math.Max(curIndex, 0);
        _loopItems = new List<RectTransform>(items);
        _loopCacheCount = _loopCacheRow = items.Length;
        _columCount = 1;
        onFlushItem = listener;
        _lastDistance = Vector2.zero;
        _nowInertiaSpeed = InertiaSpeed;
        LocationReleaseRectTr();
        ContentLocation(m_isUp2Down);
        if (isLocation) content.AnchoredPosition = Vector2.zero;
        SetLoopMax(loopMax);
        // Pulls the window back so that it does not run past the last row: with 20 rows, 8 objects
        // and curIndex 18 it starts at 12. SetLoopMax has to run before this.
        if (_rowCount - _loopCacheRow < _loopIndex) _loopIndex = Math.Max(_rowCount - _loopCacheRow, 0);
        // Set to true so that the call below passes its unchanged-state check and really hides the
        // marker.
        m_isRelease = m_isDragRelease = true;
        SetReleaseActive(false);
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            NameSlot(item, i);
            // Sending each object to the end in turn gives list order; sending each to the front
            // gives the reverse, which chat order needs.
            if (m_isUp2Down) item.SetAsLastSibling(); else item.SetAsFirstSibling();
            int d = _loopIndex + i;
            // Only entries that exist are shown.
            SetActive(item, d < loopMax);
            if (d < loopMax) listener?.Invoke(i, d);
        }
        // The sibling moves above may have displaced the marker, and measuring waits until the
        // listener has filled the objects.
        ResetReleasePos();
        CalColumCount();
        float view = ViewHeight;
        if (Extent() <= view)
        {
            if (!m_isUp2Down) ContentLocation(true);
            content.AnchoredPosition = Vector2.zero;
        }
        else if (isLocation && curIndex != _loopIndex)
        {
            // The window was pulled back, so curIndex is not its first row and the content scrolls
            // past the rows before it. With 8 rows of 50, gap 10 and view 300, the extent is 470;
            // six rows make 360, limited to 170 so that no space opens at the end.
            float h = 0;
            for (int i = 0; i < curIndex - _loopIndex && i < m_cellHeightLst.Count; i++) h += m_cellHeightLst[i] + Gap;
            float m = MathF.Min(Extent() - view, h);
            content.AnchoredPosition = new Vector2(0, m_isUp2Down ? m : -m);
        }
        m_initLastFrame = 3;
        UpdateBounds();
        SetItemVisibleFlag(-1);
    }

    // ---- recycling ----

    public override void ResetLoopPosition()
    {
        if (!_useLoop)
        {
            base.ResetLoopPosition();
            return;
        }
        UpdateBounds();
        if (vertical && m_cellHeightLst.Count > 0)
        {
            // How far the content reaches beyond the view at the bottom and at the top; negative
            // when it ends inside the view.
            float below = m_ViewBounds.min.y - contentBounds.min.y, above = contentBounds.max.y - m_ViewBounds.max.y;
            float first = m_cellHeightLst[0], last = m_cellHeightLst[^1];
            if (m_isUp2Down)
            {
                // Steps forward when less than the last row is hidden below and more than the
                // first is hidden above, so the moved row is out of sight. With rows of 40 and 60
                // and no padding, below 50 and above 45 qualify. _loopIndex changes after the
                // move, because VerticalUp reads the old value.
                if (_loopIndex + _loopCacheRow < _rowCount && below < last + padding.Bottom && above > first + padding.Top) { VerticalUp(); _loopIndex++; }
                else if (_loopIndex >= 1 && above < first + padding.Top) { VerticalDown(); _loopIndex--; }
            }
            else
            {
                // Up and down name the screen direction: in chat order the top object holds the
                // highest entry, so moving it to the bottom steps back through the data.
                if (_loopIndex >= 1 && below < first + padding.Bottom && above > last + padding.Top) { VerticalUp(); _loopIndex--; }
                else if (_loopIndex + _loopCacheRow < _rowCount && above < last + padding.Top) { VerticalDown(); _loopIndex++; }
            }
        }
        SetItemVisibleFlag(-1);
    }

    /// <summary>Flushes an object shown or hidden by its data index and answers its new height.</summary>
    private float Refill(RectTransform item, int dataIndex)
    {
        // The object is activated and flushed before it is measured, since an inactive one counts
        // as 0 and the flush may change its height. While the list is not enabled, nothing is
        // flushed.
        bool exists = dataIndex >= 0 && dataIndex < _loopMaxCount;
        SetActive(item, exists);
        if (exists && m_IsEnable) Flush(item, dataIndex);
        return HeightOf(item);
    }

    private void Shift(float dy)
    {
        // The start position moves by the same amount, so a drag measured from it does not jump.
        content!.AnchoredPosition += new Vector2(0, dy);
        contentStartPosition.y += dy;
    }

    public override void VerticalUp()
    {
        if (_loopItems.Count == 0) return;
        int n = _loopItems.Count, l = _loopIndex;
        float a;
        if (m_isUp2Down)
        {
            var item = _loopItems[0];
            _loopItems.RemoveAt(0); _loopItems.Add(item);
            item.SetAsLastSibling();
            // The content hangs from its top, so losing the first row would pull the rest up by
            // that row's old height and gap; the old height is therefore what Shift undoes.
            a = m_cellHeightLst[0];
            float h = Refill(item, l + n);
            ResetReleasePos();
            m_cellHeightLst.RemoveAt(0); m_cellHeightLst.Add(h);
            m_totalHeight += h - a;
        }
        else
        {
            var item = _loopItems[^1];
            _loopItems.RemoveAt(n - 1); _loopItems.Insert(0, item);
            item.SetAsLastSibling();
            float old = m_cellHeightLst[^1];
            // Here the content stands on its bottom, so the row arriving there pushes the others
            // up by its new height, not the one it had before.
            a = Refill(item, l - 1);
            ResetReleasePos();
            m_cellHeightLst.RemoveAt(n - 1); m_cellHeightLst.Insert(0, a);
            m_totalHeight += a - old;
        }
        Shift(-(a + Gap));
    }

    public override void VerticalDown()
    {
        if (_loopItems.Count == 0) return;
        int n = _loopItems.Count, l = _loopIndex;
        float b;
        if (m_isUp2Down)
        {
            var item = _loopItems[^1];
            _loopItems.RemoveAt(n - 1); _loopItems.Insert(0, item);
            // Moving an object to the front leaves a marker at the end in place, so no reset is
            // needed, unlike in the chat branch.
            item.SetAsFirstSibling();
            float old = m_cellHeightLst[^1];
            // The arriving row pushes the others down from the pinned top, so its new height is
            // the shift.
            b = Refill(item, l - 1);
            m_cellHeightLst.RemoveAt(n - 1); m_cellHeightLst.Insert(0, b);
            m_totalHeight += b - old;
        }
        else
        {
            var item = _loopItems[0];
            _loopItems.RemoveAt(0); _loopItems.Add(item);
            item.SetAsFirstSibling();
            // The bottom row leaves the pinned edge, so its old height is the shift.
            b = m_cellHeightLst[0];
            float h = Refill(item, l + n);
            ResetReleasePos();
            m_cellHeightLst.RemoveAt(0); m_cellHeightLst.Add(h);
            m_totalHeight += h - b;
        }
        Shift(b + Gap);
    }

    // ---- visibility ----

    public override void SetItemVisibleFlag(int addIndex)
    {
        if (onVisibleItem == null) return;
        var map = _visibleFlagMap ??= new Dictionary<int, bool>();
        bool addReported = false;
        float h = 0;
        for (int i = 0; i < _loopCacheRow && i < m_cellHeightLst.Count; i++)
        {
            float hi = m_cellHeightLst[i];
            Vector3 p, q;
            if (m_isUp2Down)
            {
                p = new Vector3(contentBounds.center.x, contentBounds.max.y - h, contentBounds.center.z);
                q = p - new Vector3(0, hi, 0);
            }
            else
            {
                p = new Vector3(contentBounds.center.x, contentBounds.min.y + h, contentBounds.center.z);
                q = p + new Vector3(0, hi, 0);
            }
            h += hi + Gap;
            int key = _loopIndex + i;
            // A row counts as visible when its start or end edge lies in the view. Only a change
            // to visible is reported; a change to hidden is stored, so that the row is reported
            // again when it returns.
            bool visible = m_ViewBounds.Contains(p) || m_ViewBounds.Contains(q);
            map.TryGetValue(key, out bool was);
            if (visible == was) continue;
            map[key] = visible;
            if (visible && key < _loopMaxCount)
            {
                if (key == addIndex) addReported = true;
                onVisibleItem(key, true);
            }
        }
        // Flags belong to indices, not entries: if entry 5 was visible and a new one is inserted
        // at 5, the flag does not change, so the new entry is reported here.
        if (addIndex >= 0 && !addReported && map.TryGetValue(addIndex, out bool shown) && shown) onVisibleItem(addIndex, true);
    }

    // ---- insert, remove, re-measure ----

    public override void AddItem(int index, RectTransform? obj)
    {
        int p = index - _loopIndex;
        if (index < 0 || index > _loopMaxCount) throw OutOfRange(nameof(index), index, $"an entry is inserted at 0..{_loopMaxCount}");
        if (obj != null && (p < 0 || p > _loopItems.Count))
            throw OutOfRange(nameof(index), index, $"a new object joins the window at entries {_loopIndex}..{_loopIndex + _loopItems.Count}");
        SetLoopMax(_loopMaxCount + 1);
        int n = _loopItems.Count;
        if (obj != null)
        {
            // The new object takes the next slot number and widens the window by one; the object
            // count must grow before _useLoop is worked out from it.
            int slot = _loopCacheCount;
            _loopCacheCount++;
            _loopCacheRow = _loopCacheCount;
            _useLoop = _loopCacheCount < _loopMaxCount;
            NameSlot(obj, slot);
            _loopItems.Insert(p, obj);
            PlaceChild(obj, p);
            SetActive(obj, true);
            onFlushItem?.Invoke(slot, index);
            float h = HeightOf(obj);
            m_cellHeightLst.Insert(p, h);
            m_totalHeight += h;
            if (!m_isUp2Down) ContentLocation(Extent() <= ViewHeight);
        }
        else if (index < _loopIndex) _loopIndex++;
        else if (index <= _loopIndex + n - 1)
        {
            // The last object is reused for the new entry. With window 10..17 and an insert at 12,
            // the object of 17 moves to position 2, and those of 12..16 now stand for 13..17
            // without a flush.
            var item = _loopItems[^1];
            m_totalHeight -= m_cellHeightLst[^1];
            _loopItems.RemoveAt(n - 1); m_cellHeightLst.RemoveAt(n - 1);
            _loopItems.Insert(p, item);
            PlaceChild(item, p);
            SetActive(item, true);
            Flush(item, index);
            float h = HeightOf(item);
            m_cellHeightLst.Insert(p, h);
            m_totalHeight += h;
        }
        SetItemVisibleFlag(index);
    }

    public override int RemoveItem(int index, bool removeTr)
    {
        int p = index - _loopIndex;
        if (index < 0 || index >= _loopMaxCount) throw OutOfRange(nameof(index), index, $"the list holds entries 0..{_loopMaxCount - 1}");
        if (removeTr && (p < 0 || p >= _loopItems.Count))
            throw OutOfRange(nameof(index), index, $"the window shows entries {_loopIndex}..{_loopIndex + _loopItems.Count - 1}");
        SetLoopMax(_loopMaxCount - 1);
        if (removeTr)
        {
            _loopCacheCount--;
            _loopCacheRow = _loopCacheCount;
            _useLoop = _loopCacheCount < _loopMaxCount;
            // Slots stay gapless: removing slot 3 of 0..7 renames 4..7 to 3..6. The freed slot is
            // returned, and the object is dropped from the lists without being hidden or destroyed
            // here.
            int s = SlotOf(_loopItems[p]);
            _loopItems.RemoveAt(p);
            m_totalHeight -= m_cellHeightLst[p];
            m_cellHeightLst.RemoveAt(p);
            foreach (var item in _loopItems)
            {
                int slot = SlotOf(item);
                if (slot > s) NameSlot(item, slot - 1);
            }
            if (!m_isUp2Down) ContentLocation(Extent() <= ViewHeight);
            return s;
        }
        if (index < _loopIndex) { _loopIndex--; return -1; }
        int n = _loopItems.Count, last = _loopIndex + n - 1;
        if (index > last || n == 0) return -1;
        var taken = _loopItems[p];
        _loopItems.RemoveAt(p);
        m_totalHeight -= m_cellHeightLst[p];
        m_cellHeightLst.RemoveAt(p);
        // The count is already reduced. With 30 entries, window 10..17 and 12 removed, the objects
        // behind it now stand for 12..16, and the taken one goes to the end to show 17, formerly
        // 18.
        if (last < _loopMaxCount)
        {
            _loopItems.Add(taken);
            PlaceChild(taken, _loopItems.Count - 1);
            float h = Refill(taken, last);
            ResetReleasePos();
            m_cellHeightLst.Add(h);
            m_totalHeight += h;
        }
        else
        {
            // The window reached past the end of the data: it moves back by one entry, unless it
            // starts at the first entry, where the object has nothing to show.
            int shows = _loopIndex >= 1 ? _loopIndex - 1 : -1;
            // With 18 entries, window 10..17 and 12 removed, no entry 17 is left, so the window
            // becomes 9..16 and the taken object shows 9 at the front.
            if (_loopIndex >= 1) _loopIndex--;
            _loopItems.Insert(0, taken);
            PlaceChild(taken, 0);
            float h = Refill(taken, shows);
            m_cellHeightLst.Insert(0, h);
            m_totalHeight += h;
        }
        return -1;
    }

    /// <summary>Measures again the object that shows data entry <paramref name="index"/> (it must be in the window).</summary>
    public void RefreshItem(int index)
    {
        int p = index - _loopIndex;
        if (p < 0 || p >= _loopItems.Count)
            throw OutOfRange(nameof(index), index, $"the window shows entries {_loopIndex}..{_loopIndex + _loopItems.Count - 1}");
        Remeasure(p);
    }

    /// <summary>Measures again the object with the given slot.</summary>
    public void RefreshItemByObjIndex(int slot)
    {
        // Slots stay with their objects while positions rotate, so the position has to be searched
        // for.
        for (int p = 0; p < _loopItems.Count; p++)
            if (SlotOf(_loopItems[p]) == slot) { Remeasure(p); return; }
        throw OutOfRange(nameof(slot), slot, "no object of the list has that slot");
    }

    private void Remeasure(int p)
    {
        // Nothing is flushed; call this after an object's height has changed, or recycling goes on
        // using the old one.
        float h = HeightOf(_loopItems[p]);
        m_totalHeight += h - m_cellHeightLst[p];
        m_cellHeightLst[p] = h;
        // The rows below move with the new height at the next layout pass.
        LayoutRebuilder.MarkLayoutForRebuild(content!);
    }

    // ---- release gesture ----

    public override void SetReleaseActive(bool active)
    {
        if (active == m_isRelease || !m_isDragRelease) return;
        m_isRelease = active;
        if (active) SetReleaseText(true);
        if (m_releaseRectTr != null) SetActive(m_releaseRectTr, active);
        // Pads the content's end by the marker's height, cut to whole units, and takes the room
        // away when it hides; SetDirty makes the layout group apply it.
        int room = active && m_releaseRectTr != null ? (int)m_releaseRectTr.Rect.height : 0;
        if (m_isUp2Down) padding.Bottom = room; else padding.Top = room;
        content?.SceneObject.GetComponent<LayoutGroup>()?.SetDirty();
    }

    /// <summary>
    /// True once the content's end has been pulled into the view by more than RELEASEBORDER: with
    /// the view's bottom at -300 and the content's at -240, the gap is 60.
    /// </summary>
    public override bool CheckDragRelease() => m_isUp2Down
        ? m_ViewBounds.min.y + RELEASEBORDER < contentBounds.min.y
        : contentBounds.max.y < m_ViewBounds.max.y - RELEASEBORDER;

    public override void SetReleaseText(bool isNor) => base.SetReleaseText(isNor);

    public override void ResetReleasePos()
    {
        if (!m_isDragRelease || m_releaseRectTr == null) return;
        if (m_isUp2Down) m_releaseRectTr.SetAsLastSibling(); else m_releaseRectTr.SetAsFirstSibling();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // A resize resets the position only while all rows fit; a longer list keeps its scroll
        // position.
        if (!m_IsEnable || content == null || Extent() > ViewHeight) return;
        if (!m_isUp2Down) ContentLocation(true);
        content.AnchoredPosition = Vector2.zero;
    }
}
