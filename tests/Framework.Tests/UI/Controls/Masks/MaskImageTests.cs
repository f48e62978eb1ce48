/*
 * Checks which touches the mask components catch, what they send to their material and when they
 * switch on or off. A UiRig places boxes by screen position, steps frames and sends taps, and an
 * EventProbe on a box writes down the taps that reach it. Some effects come at once and others
 * only in a later frame, so the place of each Step call is part of what is tested. Two tests call
 * the components from Lua, through the same bindings that scripts use. Config.Instance and the log
 * hook outlive a test, so they are undone in finally blocks.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The blocker image, the rect-mask switch and the three mask types as the scripts drive them.</summary>
public class MaskImageTests
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so no boxes are carried
    /// over from one to the next.
    /// </summary>
    private readonly UiRig m_rig = new();

    /// <summary>
    /// The box is made without a graphic because MaskImage is the graphic of this object. It covers
    /// the whole 400 × 400 area used by the tests, so a tap that passes does so by the mask's rule
    /// and not by missing it.
    /// </summary>
    private MaskImage Blocker()
    {
        var rt = m_rig.Box("mask", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
        var m = rt.SceneObject.AddComponent<MaskImage>()!;
        m.Color = new Color(0, 0, 0, 0.6f);
        return m;
    }

    /// <summary>
    /// The rect spans x 120..180 and y 240..280, so (179, 279) is 1 inside both edges and 182 is 2
    /// past the right one.
    /// </summary>
    public static TheoryData<MaskImage.Mask_Type, bool, float, float, bool> Touches => new()
    {
        { MaskImage.Mask_Type.All, true, 150, 260, true },
        { MaskImage.Mask_Type.AllNot, true, 10, 10, false },
        { MaskImage.Mask_Type.Rect, true, 150, 260, false },    // inside the 60 × 40 rect about (150, 260)
        { MaskImage.Mask_Type.Rect, true, 179, 279, false },    // by its corner
        { MaskImage.Mask_Type.Rect, true, 182, 260, true },     // just outside
        { MaskImage.Mask_Type.Rect, false, 150, 260, true },    // no rect: everything is caught
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void TheBlockerCatchesAllNoneOrOutsideItsRect(MaskImage.Mask_Type type, bool withRect, float x, float y, bool caught)
    {
        var m = Blocker();
        var rect = m_rig.Box("open", new Vector2(150, 260), new Vector2(60, 40));
        m.ShowMask(withRect ? rect : null, type);
        // The hit test is asked directly, without a tap, so the drawing order of the boxes plays
        // no part.
        Assert.Equal(caught, m.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Fact]
    public void TouchesGoThroughTheOpenRectToTheWidgetAndHidingTheMaskLetsAllThrough()
    {
        var log = new List<string>();
        var rect = m_rig.Box("open", new Vector2(150, 260), new Vector2(60, 40));
        rect.SceneObject.AddComponent<EventProbe>()!.Log = log;
        var other = m_rig.Box("other", new Vector2(300, 100), new Vector2(60, 40));
        other.SceneObject.AddComponent<EventProbe>()!.Log = log;
        // Made after both boxes, so it lies above them and is asked first. Made earlier, it would
        // lie below and the taps would reach the boxes whatever its rule.
        var m = Blocker();
        // The number 1 acts as Mask_Type.Rect: the tap on open passes, and the one at (300, 100)
        // is caught although a probe lies there.
        m.ShowMask(rect, 1);
        m_rig.Tap(new Vector2(150, 260));
        m_rig.Tap(new Vector2(300, 100));
        Assert.Equal(new[] { "open:down", "open:up", "open:click" }, log);

        // The touchable rect destroyed: everything is caught.
        log.Clear();
        m.ShowMask(other, 1);
        EngineObject.DestroyImmediate(other.SceneObject);
        m_rig.Tap(new Vector2(300, 100));
        // This was the open rect until ShowMask replaced it with other, so it is caught too.
        m_rig.Tap(new Vector2(150, 260));
        Assert.Empty(log);

        // Hiding disables the component, which takes it out of hit testing, so the rule set
        // earlier no longer counts.
        m.HideMask();
        Assert.False(m.Enabled);
        m_rig.Tap(new Vector2(150, 260));
        Assert.Equal(new[] { "open:down", "open:up", "open:click" }, log);
    }

    [Fact]
    public void TheHighlightSendsTheWidgetsMatrixAndRectAndFollowsIt()
    {
        var m = Blocker();
        var w = m_rig.Box("widget", new Vector2(150, 260), new Vector2(60, 40));
        m.ShowMask(null, MaskImage.Mask_Type.AllNot);
        // The rect is sent as min and max corners in the widget's own space: 60 × 40 about its
        // centre gives (-30, -20, 30, 20). The widget's place on screen is carried by the matrix
        // alone.
        m.SetColorRect(w);
        var mat = m.Material;
        Assert.Equal(MaskImage.ShaderName, mat.ShaderName);
        // The highlight values belong to one blocker, so they must not be written to the material
        // that other graphics share.
        Assert.NotSame(Graphic.DefaultGraphicMaterial, mat);
        Assert.Equal(0f, mat.GetFloat("_MaskType"));
        Assert.Equal(new Vector4(-30, -20, 30, 20), mat.GetVector("_MaskRect"));
        Assert.Equal(w.WorldToLocalMatrix, mat.GetMatrix("_WorldToMaskMatrix"));

        // Followed each frame only while shown.
        w.AnchoredPosition += new Vector2(20, 0);
        w.SizeDelta = new Vector2(80, 40);
        m_rig.D.Step();
        Assert.Equal(new Vector4(-30, -20, 30, 20), mat.GetVector("_MaskRect"));
        m.ShowColor(true);
        m_rig.D.Step();
        Assert.Equal(new Vector4(-40, -20, 40, 20), mat.GetVector("_MaskRect"));
        Assert.Equal(w.WorldToLocalMatrix, mat.GetMatrix("_WorldToMaskMatrix"));
        int version = mat.Version;
        m_rig.D.Step();
        Assert.Equal(version, mat.Version); // nothing changed: nothing sent

        // For a round highlight all four numbers of the rect are the radius. They arrive without a
        // frame step, and the second call shows that an unchanged widget must not cause a new
        // radius to be dropped.
        m.SetColorRound(w, 25);
        Assert.Equal(1f, mat.GetFloat("_MaskType"));
        Assert.Equal(new Vector4(25, 25, 25, 25), mat.GetVector("_MaskRect"));
        m.SetColorRound(w, 35); // the same widget with a new radius takes it
        Assert.Equal(new Vector4(35, 35, 35, 35), mat.GetVector("_MaskRect"));
    }

    [Fact]
    public void ShowColorSetsTheAlphaButKeepsCatching()
    {
        var rt = m_rig.Box("mask", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
        var go = rt.SceneObject;
        // An inactive object puts off the component's start until SetActive(true), so the colour
        // is in place by then and ShowColor(true) can later bring back 0.7 instead of some
        // default.
        go.SetActive(false);
        var m = go.AddComponent<MaskImage>()!;
        m.Color = new Color(0.1f, 0.1f, 0.1f, 0.7f);
        go.SetActive(true); // created with its template colour's alpha
        m.ShowMask(null, MaskImage.Mask_Type.All);
        // Hiding the colour only sets the alpha to 0. The hit test does not look at the alpha, so
        // an invisible blocker still catches.
        m.ShowColor(false);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0f), m.Color);
        Assert.True(m.IsRaycastLocationValid(new Vector2(10, 10), null));
        m.ShowColor(true);
        Assert.Equal(0.7f, m.Color.a);
    }

    /// <summary>
    /// Gives two masks under one root, in a fixed order the test relies on: the first is on an
    /// active object, the second on an inactive one.
    /// </summary>
    private (SceneObject Root, RectMask2D[] Masks) MaskedView()
    {
        var root = m_rig.Box("view", new Vector2(200, 200), new Vector2(300, 300), graphic: false);
        var a = m_rig.Box("a", new Vector2(150, 200), new Vector2(100, 100), root);
        var b = m_rig.Box("b", new Vector2(250, 200), new Vector2(100, 100), root);
        b.SceneObject.SetActive(false);
        return (root.SceneObject, new[] { a.SceneObject.AddComponent<RectMask2D>()!, b.SceneObject.AddComponent<RectMask2D>()! });
    }

    [Fact]
    public void TheRectMaskSwitchTurnsMasksOffOneFrameLaterAndBackOn()
    {
        var (root, masks) = MaskedView();

        // Never enabled: a disable is ignored and adds nothing.
        LuaHelper.SetRectMaskAble(root, false);
        Assert.Null(root.GetComponent<UIRectMaskCtrl>());
        // Here the component exists but was never enabled, so it has captured no masks and the
        // disable has nothing to turn off, even after two steps.
        root.AddComponent<UIRectMaskCtrl>()!.SetDisable();
        m_rig.D.Step(2);
        Assert.All(masks, m => Assert.True(m.Enabled));

        // The enable captures the masks under root, and only then does a disable have any effect.
        // It waits for a later frame, while an enable works at once.
        LuaHelper.SetRectMaskAble(root, true);
        LuaHelper.SetRectMaskAble(root, false);
        Assert.All(masks, m => Assert.True(m.Enabled)); // not yet
        m_rig.D.Step(2);
        Assert.All(masks, m => Assert.False(m.Enabled)); // the inactive one too
        var late = m_rig.Box("late", new Vector2(200, 300), new Vector2(10, 10), root.Transform).SceneObject.AddComponent<RectMask2D>()!;

        LuaHelper.SetRectMaskAble(root, true);
        Assert.All(masks, m => Assert.True(m.Enabled));

        // Off and on again in one frame: never off. A mask added after the capture is left alone.
        late.Enabled = true;
        // The disable is still waiting when the enable arrives, which has to cancel it. Three
        // steps would give a forgotten timer time to run, and a TimerId of 0 shows that none is
        // left.
        LuaHelper.SetRectMaskAble(root, false);
        EngineObject.DestroyImmediate(masks[1].SceneObject); // a captured mask gone is skipped
        LuaHelper.SetRectMaskAble(root, true);
        m_rig.D.Step(3);
        Assert.True(masks[0].Enabled);
        Assert.True(late.Enabled);
        Assert.Equal(0, root.GetComponent<UIRectMaskCtrl>()!.TimerId);
    }

    [Fact]
    public void EmptyRaycastDrawsNothingButTakesTouches()
    {
        var log = new List<string>();
        var rt = m_rig.Box("blocker", new Vector2(200, 200), new Vector2(100, 100), graphic: false);
        rt.SceneObject.AddComponent<EmptyRaycast>();
        rt.SceneObject.AddComponent<EventProbe>()!.Log = log;
        // Builds the canvas meshes now. Without this the mesh could be empty just because it had
        // not been built yet.
        Canvas.ForceUpdateCanvases();
        Assert.Empty(rt.GetComponent<EmptyRaycast>()!.CanvasRenderer.Mesh.Positions);
        m_rig.Tap(new Vector2(200, 200));
        Assert.Equal(new[] { "blocker:down", "blocker:up", "blocker:click" }, log);

        // Published to scripts as a graphic with equality.
        using var lua = UiRig.BoundLua();
        using var f = lua.LoadString("local b, o = ... return b == b, b == o, tostring(EmptyRaycast)", "=empty");
        var r = f.Call(rt.GetComponent<EmptyRaycast>(), rt.GetComponent<EventProbe>());
        Assert.Equal(new object?[] { true, false, "EmptyRaycast" }, r);
    }

    [Fact]
    public void ScriptsDriveTheGuideOverlaysAndTheBlocker()
    {
        Config.Instance = new Config();
        try
        {
            var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
            var guideRt = m_rig.Box("guide", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
            var guide = guideRt.SceneObject.AddComponent<GuideMaskGraphicNew>()!;
            var oldRt = m_rig.Box("old", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
            var old = oldRt.SceneObject.AddComponent<GuideMaskGraphic>()!;
            m_rig.Box("hit", new Vector2(200, 200), Vector2.zero, oldRt, graphic: false);
            var blocker = Blocker();
            using var lua = UiRig.BoundLua();
            // The script takes no frame step, so a count of 1 means SetRect ran the callback
            // before returning, as aniDuration is 0. The half width is (60 + 10) / 2 = 35 and the
            // half height (40 + 0) / 2 = 20.
            using var f = lua.LoadString(@"
                local guide, old, blocker, target, root = ...
                local calls = 0
                guide.aniDuration = 0
                guide:SetRect(nil, target, 2, 4, 10, 0, function() calls = calls + 1 end)
                guide:SetGraphicAlpha(0.5)
                old.updateFrequency = 2
                old:SetTarget(target, nil, false, false)
                old:SetDisplay(true)
                blocker:ShowMask(target, 1)
                blocker:SetColorRound(target, 12)
                LuaHelper.SetRectMaskAble(root, true)
                local b = old:GetBounds()
                return guide:GetHalfWidth(), guide:GetHalfHeight(), calls, guide == guide, b ~= nil
            ", "=masks");
            var r = f.Call(guide, old, blocker, target, guideRt.SceneObject);
            // Lua numbers come back as boxed doubles, so the expected values are written as
            // doubles; a boxed int 35 would not be equal.
            Assert.Equal(35.0, r[0]);
            Assert.Equal(20.0, r[1]);
            Assert.Equal(1.0, r[2]);
            Assert.Equal(true, r[3]);
            Assert.Equal(true, r[4]);
            Assert.Equal(0.5f, guide.Color.a);
            Assert.Equal(2, old.updateFrequency);
            Assert.True(blocker.Enabled);
            Assert.Equal(new Vector4(12, 12, 12, 12), blocker.Material.GetVector("_MaskRect"));
            Assert.NotNull(guideRt.GetComponent<UIRectMaskCtrl>());
            // Checks from C# that the script's ShowMask took effect: the point is the centre of
            // target, so it is let through.
            Assert.False(blocker.IsRaycastLocationValid(new Vector2(150, 260), null));
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void TheDebugRectMaskLogsItsClipRectWhenItChangesAndStillClips()
    {
        var lines = new List<string>();
        // The log event is shared by the whole engine, so other lines are filtered out. The
        // delegate is kept in a variable because the same one is needed to unsubscribe.
        Action<string, string, LogKind> hook = (text, _, _) => { if (text.Contains("RectMaskTest")) lines.Add(text); };
        EngineLog.MessageReceived += hook;
        try
        {
            var outer = m_rig.Box("outer", new Vector2(200, 200), new Vector2(200, 200), graphic: false);
            outer.SceneObject.AddComponent<RectMask2D>();
            // Outer spans x 100..300 and y 100..300, inner x 150..350 and y 150..250. Their
            // overlap, less the canvas centre (200, 200), gives the expected -50..100 by -50..50.
            var inner = m_rig.Box("inner", new Vector2(250, 200), new Vector2(200, 100), outer, graphic: false);
            var child = m_rig.Box("child", new Vector2(250, 200), new Vector2(50, 50), inner);
            var test = inner.SceneObject.AddComponent<RectMaskTest>()!;
            m_rig.D.Step();
            // Clipped to the overlap of both masks: x 150..300, y 150..250 on screen.
            Assert.Equal(Rect.MinMaxRect(-50, -50, 100, 50), child.GetComponent<Image>()!.CanvasRenderer.ClipRect);
            Assert.Contains(lines, l => l.Contains("clip rect"));
            Assert.Contains(lines, l => l.Contains("child culled:False"));
            int clipLines = lines.Count(l => l.Contains("clip rect"));
            m_rig.D.Step(2);
            Assert.Equal(clipLines, lines.Count(l => l.Contains("clip rect"))); // unchanged: not logged again
        }
        finally { EngineLog.MessageReceived -= hook; }
    }
}
