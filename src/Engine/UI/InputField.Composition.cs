namespace Vantor.Engine;

/// <summary>
/// Input-method composition. While the input method composes (<see cref="Input.CompositionString"/>
/// not empty and the field selected), the composition shows at the caret as part of the label
/// text (masked like the rest in a password field) without being stored in <see cref="Text"/>;
/// the caret and selection positions the field reports and draws are the stored ones plus the
/// composition's length, and the position setters do nothing. The field switches the input
/// method's composition mode on when it starts editing in place and back to automatic when it
/// stops, and after drawing its caret tells the input method where the caret is on screen.
/// </summary>
public partial class InputField
{
    /// <summary>The composition in progress, or "" (the platform's input).</summary>
    protected static string CompositionString => Input.CompositionString;

    /// <summary>A composition is in progress.</summary>
    protected static bool IsComposing => Input.CompositionString.Length > 0;

    /// <summary>The selection anchor as shown: the stored anchor after the composition.</summary>
    protected int CaretPositionInternal => m_anchor + CompositionString.Length;

    /// <summary>The selection focus as shown: the stored focus after the composition.</summary>
    protected int CaretSelectPositionInternal => m_focus + CompositionString.Length;

    /// <summary>The text the label shows before masking: the stored text with the composition at the anchor while this field is selected.</summary>
    private string TextWithComposition()
    {
        string comp = CompositionString;
        var es = EventSystem.Current;
        if (comp.Length == 0 || es == null || !ReferenceEquals(es.CurrentSelectedObject, m_owner)) return m_text;
        int at = ClampPos(m_anchor);
        return string.Concat(m_text.AsSpan(0, at), comp, m_text.AsSpan(at));
    }

    /// <summary>
    /// Tells the input method where the caret is: <paramref name="corner"/> (the caret quad's first
    /// corner, in the caret graphic's local space) on screen, in GUI coordinates (origin top left).
    /// </summary>
    private void SetCompositionCursor(Graphic caret, Vector2 corner)
    {
        var world = caret.Transform.TransformPoint(new Vector3(corner.x, corner.y, 0));
        var canvas = caret.Canvas;
        var cam = canvas == null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.EffectiveCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        Input.CompositionCursorPos = new Vector2(screen.x, Screen.Height - screen.y);
    }

    /// <summary>
    /// A screen point in the label's local space: the point itself without a canvas; on a
    /// screen-overlay canvas the label's inverse transform of it; otherwise where the camera's ray
    /// through it meets the label's plane, or (0, 0) without a camera.
    /// </summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var label = m_textComponent;
        var canvas = label?.Canvas;
        if (label == null || canvas == null) return screen;
        var t = label.RectTransform;
        if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var p = t.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
            return new Vector2(p.x, p.y);
        }
        var cam = canvas.EffectiveCamera;
        if (cam == null) return Vector2.zero;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(t, screen, cam, out var local) ? local : Vector2.zero;
    }

    /// <summary>Both ends of the selection, as shown, lie within the label's draw window.</summary>
    public bool IsSelectionVisible()
    {
        int a = CaretPositionInternal, b = CaretSelectPositionInternal;
        if (m_drawStart > a || m_drawStart > b) return false;
        if (m_drawEnd < a || m_drawEnd < b) return false;
        return true;
    }

    /// <summary>Selects the whole text.</summary>
    public void OnFocus() => SelectAll();

    /// <summary>Raises the value-changed event, then updates the label.</summary>
    protected void SendOnValueChangedAndUpdateLabel()
    {
        SendOnValueChanged();
        UpdateLabel();
    }
}
