using Vantor.Engine;

namespace Vantor;

public sealed partial class LuaHelper
{
    /// <summary>
    /// Greys the target's subtree (images below it; inactive ones too with
    /// <paramref name="includeInactive"/>) or restores it. Ungreying an object that was never
    /// greyed adds nothing.
    /// </summary>
    public static void SetUIGray(Component target, bool isGray, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gray = target.GetComponent<UIGray>();
        if (gray == null)
        {
            if (!isGray) return;
            gray = target.SceneObject.AddComponent<UIGray>();
        }
        if (isGray) gray.SetGray(includeInactive);
        else gray.SetNormal();
    }

    // ---- interface objects and layout ----

    /// <summary>An empty object under parent (keeping world placement) with a rectangle transform stretched over the parent.</summary>
    public static SceneObject NewUIGO(Transform? parent, string name)
    {
        var so = NewGo(parent, name);
        InitUITypeRootPos(so.ReplaceTransform<RectTransform>());
        return so;
    }

    /// <summary>Stretches a rectangle transform over its parent; anything else is logged as an error.</summary>
    public static void ResetUIRoot(Component? component) => InitUITypeRootPos(component as RectTransform);

    public static void InitUITypeRootPos(RectTransform? target)
    {
        if (target == null)
        {
            Debugger.LogError("InitUITypeRootPos, target is null!");
            return;
        }
        target.AnchorMin = Vector2.zero;
        target.AnchorMax = Vector2.one;
        target.AnchoredPosition3D = Vector3.zero;
        target.SizeDelta = Vector2.zero;
        target.LocalScale = Vector3.one;
    }

    /// <summary>Resets a rectangle transform's local placement: scale one, position zero, no rotation. Not seen by the scripts.</summary>
    public static void InitUIPos(RectTransform? target)
    {
        if (target == null)
        {
            Debugger.LogError("InitUIPos, target is null!");
            return;
        }
        target.LocalScale = Vector3.one;
        target.LocalPosition = Vector3.zero;
        target.LocalRotation = Quaternion.identity;
    }

    /// <summary>An instance of an interface template under the parent (or at the root), as Instantiate makes it.</summary>
    public static SceneObject InstantiateUIGO(ObjectTemplate template, Component? parent) => Instantiate(template, parent);

    /// <summary>Sets the sorting order of the object's canvas, when it has one.</summary>
    public static void SetUICanvasSortingLayer(SceneObject obj, int order)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = order;
    }

    /// <summary>Shows or hides the object through its canvas group (added when missing); the object stays active.</summary>
    public static void SetActiveByCanvasGroup(SceneObject obj, bool active)
    {
        var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        group.Alpha = active ? 1 : 0;
        group.Interactable = active;
        group.BlocksRaycasts = active;
    }

    /// <summary>Makes the object's canvas group fully opaque; an object without one is an error.</summary>
    public static void SetCanvasAlphaOne(Component component) => RequireGroup(component).Alpha = 1;

    /// <summary>Sets the alpha of the object's canvas group; an object without one is an error.</summary>
    public static void SetCanvasGroupValue(Component component, float value) => RequireGroup(component).Alpha = value;

    private static CanvasGroup RequireGroup(Component component) =>
        component.SceneObject.GetComponent<CanvasGroup>() ?? throw new InvalidOperationException($"{component.SceneObject.Name} has no canvas group");

    /// <summary>Gives the object's canvas the camera it renders with, when it has a canvas.</summary>
    public static void SetSceneUIRootCanvasCamera(Component component, Camera camera)
    {
        var canvas = component.SceneObject.GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = camera;
    }

    /// <summary>The text of the extended text at the path; a missing descendant or text is an error.</summary>
    public static void SetChildText(Component component, string path, string text)
    {
        var child = ChildAt(component, path);
        var label = child.SceneObject.GetComponent<VexelText>() ?? throw new InvalidOperationException($"'{path}' under {component.SceneObject.Name} has no VexelText");
        label.text = text;
    }

    /// <summary>Activates or deactivates the descendant at the path; a missing descendant is an error.</summary>
    public static void SetChildActive(Component component, string path, bool active) => ChildAt(component, path).SceneObject.SetActive(active);

    private static Transform ChildAt(Component component, string path)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.Find(path) ?? throw new ArgumentException($"no child at path '{path}' under {component.SceneObject.Name}", nameof(path));
    }

    /// <summary>Sets the layout group's padding (left, right, top, bottom).</summary>
    public static void SetPadding(LayoutGroup group, int left, int right, int top, int bottom) =>
        group.Padding = new RectOffset(left, right, top, bottom);

    /// <summary>Sets the vertical spacing of the object's grid layout; an object without one is an error.</summary>
    public static void SetGridLayoutGroupSpacingY(Component component, float spacingY)
    {
        var grid = component.SceneObject.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException($"{component.SceneObject.Name} has no grid layout group");
        grid.Spacing = new Vector2(grid.Spacing.x, spacingY);
    }

    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>Moves the component to a world corner of the rectangle (0 bottom left, 1 top left, 2 top right, 3 bottom right); another index does nothing.</summary>
    public static void SetPositionByRectTrCorner(Component component, RectTransform rect, int index)
    {
        if (index < 0 || index > 3) return;
        rect.GetWorldCorners(s_corners);
        component.Transform.Position = s_corners[index];
    }

    /// <summary>Stretches the rectangle over its parent (zero offsets); a non-rectangle object is an error.</summary>
    public static void SetFullScreen(Component component)
    {
        var rt = component.Transform as RectTransform ?? throw new InvalidOperationException($"{component.SceneObject.Name} has no rectangle transform");
        rt.OffsetMin = Vector2.zero;
        rt.OffsetMax = Vector2.zero;
    }

    /// <summary>Lays the rectangle and its layout children out now instead of at the next layout pass.</summary>
    public static void ForceRebuildLayoutImmediate(Transform transform) =>
        LayoutRebuilder.ForceRebuildLayoutImmediate(transform as RectTransform ?? throw new ArgumentException("not a rectangle transform", nameof(transform)));

    /// <summary>True when the component's transform is a rectangle transform.</summary>
    public static bool IsRectObject(Component component) => component.Transform is RectTransform;

    /// <summary>Adds a listener to the scroll view's position changes (normalised position).</summary>
    public static void AddListener(ScrollRect scroll, UIAction<Vector2> callback) => scroll.OnValueChanged.AddListener(callback);

    /// <summary>Removes every listener of the scroll view's position changes.</summary>
    public static void RemoveAllListeners(ScrollRect scroll) => scroll.OnValueChanged.RemoveAllListeners();

    // ---- images, effects and tween groups ----

    /// <summary>Draws the image stretched whole.</summary>
    public static void SetImageSimpleType(Image image) => image.Type = Image.ImageType.Simple;

    /// <summary>Draws the image nine-sliced by its sprite's borders.</summary>
    public static void SetImageSlicedType(Image image) => image.Type = Image.ImageType.Sliced;

    /// <summary>The image's material itself (shared by every image using it) gets "_Area".</summary>
    public static void SetUIGradualArea(Component component, int areaType) =>
        component.SceneObject.GetComponent<Image>()?.Material?.SetFloat("_Area", areaType);

    /// <summary>The gradient and shadow effects are on when not grey and off when grey.</summary>
    public static void SetGrayEnabled(Component component, bool isGray)
    {
        var gradient = component.SceneObject.GetComponent<Gradient>();
        if (gradient != null) gradient.Enabled = !isGray;
        var shadow = component.SceneObject.GetComponent<Shadow>();
        if (shadow != null) shadow.Enabled = !isGray;
    }

    /// <summary>Colours the first text under the component: yellow when selected, grey otherwise.</summary>
    public static void SetBtnSelectColor(Component component, bool isSelect)
    {
        var text = component.GetComponentInChildren<Text>(true);
        if (text != null) text.Color = BaseDef.ColorDef[(int)(isSelect ? TextFontColor.NormalYellow : TextFontColor.ChooseGray)];
    }

    /// <summary>Sets the vertex colour of the object's graphics (a vertex-colour setter is added when missing).</summary>
    public static void SetVerticeColor(Component target, float r, float g, float b, float a) =>
        VertexColour(target).color = new Color(r, g, b, a);

    /// <summary>Sets the vertex alpha of the object's graphics (a vertex-colour setter is added when missing).</summary>
    public static void SetVerticeAlpha(Component target, float a) => VertexColour(target).alpha = a;

    private static VerticeColorSetter VertexColour(Component target) =>
        target.SceneObject.GetComponent<VerticeColorSetter>() ?? target.SceneObject.AddComponent<VerticeColorSetter>();

    /// <summary>A marker image under parent at anchored (0, y): red for colorType 1, blue otherwise.</summary>
    public static VxImage AddImg(Transform parent, string spriteName, int colorType, float y)
    {
        var so = new SceneObject("img");
        so.Transform.SetParent(parent, true);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.LocalScale = Vector3.one;
        rt.LocalPosition = Vector3.zero;
        rt.LocalRotation = Quaternion.identity;
        rt.AnchoredPosition = new Vector2(0, y);
        var img = so.AddComponent<VxImage>();
        img.SetSpriteName(spriteName);
        img.color = colorType == 1 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        return img;
    }

    /// <summary>Stores the camera-texture down-sampling factor (kept until the restart; nothing reads it).</summary>
    public static void InitCameraTexture(int downSample) => CameraTexture.DownSample = downSample;

    /// <summary>Does nothing.</summary>
    public static void CameraFrameUnlock() { }

    /// <summary>
    /// Gives an object a canvas of its own: a canvas (with a graphic raycaster, the one there or a
    /// new one), the texture-coordinate channels 1 and 2 added to its shader channels, and the
    /// override-sorting switch as asked. An object that already has a canvas is left as it is.
    /// </summary>
    public static void MakeUICanvas(SceneObject? obj, bool overrideSorting)
    {
        if (obj == null || obj.GetComponent<Canvas>() != null) return;
        var canvas = obj.AddComponent<Canvas>();
        if (obj.GetComponent<GraphicRaycaster>() == null) obj.AddComponent<GraphicRaycaster>();
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
        canvas.OverrideSorting = overrideSorting;
    }

    /// <summary>
    /// Switches the rect masks below an object off (one frame later) or on again through its
    /// <see cref="UIRectMaskCtrl"/>; switching off an object that has none adds none.
    /// </summary>
    public static void SetRectMaskAble(SceneObject target, bool isActive)
    {
        ArgumentNullException.ThrowIfNull(target);
        var ctrl = target.GetComponent<UIRectMaskCtrl>();
        if (ctrl == null)
        {
            if (!isActive) return;
            ctrl = target.AddComponent<UIRectMaskCtrl>();
        }
        if (isActive) ctrl.SetEnable();
        else ctrl.SetDisable();
    }

    /// <summary>The two heads take the anchored position of the body; all three sit on rectangle transforms.</summary>
    public static void SetSkeletonSameLocalPos(SkeletonGraphic body, SkeletonGraphic head1, SkeletonGraphic head2)
    {
        var pos = Rect(body).AnchoredPosition;
        Rect(head1).AnchoredPosition = pos;
        Rect(head2).AnchoredPosition = pos;
    }

    private static RectTransform Rect(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.Transform as RectTransform ?? throw new InvalidOperationException($"{c.SceneObject.Name} has no rectangle transform");
    }

    /// <summary>Places a popup beside an anchor and keeps it on the screen (alignment and mirror as their enumeration values).</summary>
    public static void CorrectAnchorTo(RectTransform target, RectTransform? anchor, Transform canvas, int alignment, int mirror, Vector2 offset)
        => UIAnchor.AnchorToAndCorrect(target, anchor, canvas, (UIAnchor.Alignment)alignment, (UIAnchor.AlignmentMirror)mirror, offset);

    /// <summary>Plays the object's image sequence from its first sprite; the autoplay switch is left cleared.</summary>
    public static void StartSequencePlay(Component target)
    {
        var seq = Sequence(target);
        seq.autoPlay = true;
        try { seq.StartPlay(); }
        finally { seq.autoPlay = false; }
    }

    /// <summary>Stops the sequence from playing by itself and shows its first sprite.</summary>
    public static void SetImgSequenceSpriteFirstOne(Component target) => Sequence(target).ShowEnd(false);

    /// <summary>Stops the sequence from playing by itself and shows its last sprite.</summary>
    public static void SetImgSequenceSpriteLastOne(Component target) => Sequence(target).ShowEnd(true);

    private static ImageSequence Sequence(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetComponent<ImageSequence>()
            ?? throw new InvalidOperationException($"'{target.Name}' has no image sequence");
    }
}
