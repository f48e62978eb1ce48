/*
 * Checks how canvases are scaled, placed, sorted and batched, and how little work a frame does
 * when little has changed. A test gets a driver and a root canvas from Start, hangs children on it
 * with Add, and calls Step, which runs layout, mesh building and draw list building for one frame.
 * The results are then read from the static UIRenderer, CanvasUpdateRegistry and GraphicRegistry.
 * A property change shows in the draw lists after the next Step, or at once after a forced update.
 * The last class follows a new glyph into the font atlas texture.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class CanvasTests
{
    /// <summary>
    /// With the design size at 640 × 1136, a match of 0 takes the width ratio, 540 / 640 = 0.84375,
    /// and 1 takes the height ratio, 960 / 1136 = 0.84507. Between them the ratios are blended as
    /// powers, not averaged: width 2 and height 1 at 0.5 give √2 = 1.41421, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 0f, 1f)]
    [InlineData(1280, 2272, 0f, 2f)]
    [InlineData(540, 960, 0f, 0.84375f)]
    [InlineData(540, 960, 1f, 0.84507f)]
    [InlineData(1280, 1136, 0.5f, 1.41421f)]
    [InlineData(320, 1136, 1f, 1f)]
    public void ScalerMatchesTheDesignSize(int w, int h, float match, float expected)
    {
        var (driver, canvas) = Start(w, h);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        driver.Step();
        Near(expected, canvas.ScaleFactor, 1e-4f);
        // The root rectangle covers the screen in canvas units, centred on it.
        Near(new Vector2(w / expected, h / expected), canvas.RectTransform.Rect.size, 0.05f);
        Near(new Vector3(w / 2f, h / 2f, 0), canvas.Transform.Position);
        Assert.Equal(CanvasScaler.DesignSize, scaler.ReferenceResolution);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraCanvasFillsTheCameraView(bool orthographic)
    {
        var (driver, canvas) = Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The camera is moved and turned, so a canvas left at the origin or facing straight ahead
        // would miss the corners. The z of a screen point is its depth, which is why it must equal
        // the plane distance of 50.
        cam.Transform.Position = new Vector3(3, 2, -10);
        cam.Transform.Rotation = Quaternion.Euler(0, 20, 0);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        driver.Step();
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Near(new Vector2(0, 0), (Vector2)cam.WorldToScreenPoint(corners[0]), 0.05f);
        Near(new Vector2(540, 960), (Vector2)cam.WorldToScreenPoint(corners[2]), 0.05f);
        Near(50f, cam.WorldToScreenPoint(corners[2]).z, 0.01f);
        // A screen point maps back onto the canvas plane at the matching local point.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(540, 480), cam, out var local));
        // The point lies on the right edge at half height, so from the centre it is 540 - 270 =
        // 270 across and 480 - 480 = 0 up.
        Near(new Vector2(270, 0), local, 0.05f);
    }

    [Fact]
    public void ScalerFollowsAScreenResize()
    {
        var (driver, canvas) = Start(640, 1136);
        canvas.SceneObject.AddComponent<CanvasScaler>();
        driver.Step();
        driver.Backend.Resize(1280, 2272);
        driver.Step();
        Near(2f, canvas.ScaleFactor);
        Near(new Vector2(640, 1136), canvas.RectTransform.Rect.size);
    }

    /// <summary>
    /// Alpha multiplies down the tree, 0.5 × 0.5 = 0.25, which becomes the vertex byte 0.25 × 255 ≈
    /// 64, and one non-interactable parent is enough to switch the child off. With
    /// IgnoreParentGroups the inner group starts afresh: alpha 0.5, byte 128, interactable again.
    /// </summary>
    [Fact]
    public void NestedGroupsMultiplyAlphaAndCombineFlags()
    {
        var (driver, canvas) = Start();
        var outer = Add<RectTransform>(canvas, "outer", new Vector2(100, 100));
        var g1 = outer.SceneObject.AddComponent<CanvasGroup>();
        var inner = Add<Image>(outer, "inner", new Vector2(50, 50));
        var g2 = inner.SceneObject.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f; g2.Alpha = 0.5f; g1.Interactable = false;
        driver.Step();
        Near(0.25f, CanvasGroup.GetEffectiveAlpha(inner.Transform));
        Assert.False(CanvasGroup.IsInteractable(inner.Transform));
        Assert.True(CanvasGroup.BlocksRaycastsAt(inner.Transform));
        var v = UIRenderer.DrawLists[0].Vertices;
        Assert.All(v, x => Assert.Equal(64, x.color.a));

        g2.IgnoreParentGroups = true;
        driver.Step();
        Near(0.5f, CanvasGroup.GetEffectiveAlpha(inner.Transform));
        Assert.True(CanvasGroup.IsInteractable(inner.Transform));
        Assert.All(UIRenderer.DrawLists[0].Vertices, x => Assert.Equal(128, x.color.a));
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndGraphicsInHierarchyOrder()
    {
        var (driver, canvas) = Start();
        canvas.SortingOrder = 5;
        var other = new SceneObject("Other").AddComponent<Canvas>();
        other.SortingOrder = 1;
        var a = Add<Image>(canvas, "a", new Vector2(10, 10));
        var b = Add<Image>(canvas, "b", new Vector2(20, 20));
        var nested = Add<Canvas>(canvas, "nested", new Vector2(30, 30));
        // A nested canvas needs its own sorting to get a list of its own. With 3 it comes between
        // the other canvas's 1 and the root's 5.
        nested.OverrideSorting = true; nested.SortingOrder = 3;
        Add<Image>(nested, "c", new Vector2(30, 30));
        Add<Image>(other, "d", new Vector2(40, 40));
        b.Transform.SetAsFirstSibling();
        driver.Step();

        var lists = UIRenderer.DrawLists;
        Assert.Equal(new[] { other, nested, canvas }, lists.Select(l => l.Canvas));
        // b was moved before a: its 20-unit quad comes first; the nested canvas's graphic is not in the parent's list.
        var own = lists[2].Vertices;
        // Two quads of four vertices; the nested graphic would make it 12. A quad starts at minus
        // half its size, so -10 belongs to b and -5 to a.
        Assert.Equal(8, own.Count);
        Near(-10f, own[0].position.x);
        Near(-5f, own[4].position.x);
    }

    [Fact]
    public void UnchangedCanvasRebuildsNothing()
    {
        var (driver, canvas) = Start();
        var sprite = Sprite(8, 8);
        var images = Enumerable.Range(0, 5).Select(i => { var im = Add<Image>(canvas, "i" + i, new Vector2(10, 10), new Vector2(i * 20, 0)); im.Sprite = sprite; return im; }).ToList();
        var text = Add<Text>(canvas, "t", new Vector2(200, 40));
        text.Font = DejaVu();
        text.TextValue = "hello";
        driver.Step();
        // These counters are static and keep running, so the checks below compare with values
        // taken after the first full build.
        int builds = GraphicRegistry.GeometryBuilds, lists = UIRenderer.BuildCount;

        driver.Step(3);
        Assert.Equal(0, CanvasUpdateRegistry.LastRebuildCount);
        Assert.Equal(builds, GraphicRegistry.GeometryBuilds);
        Assert.Equal(lists, UIRenderer.BuildCount);

        images[2].Color = Color.red;
        driver.Step();
        Assert.Equal(builds + 1, GraphicRegistry.GeometryBuilds);
        Assert.Equal(lists + 1, UIRenderer.BuildCount);

        // Moving an image rebuilds no mesh, and the draw list only moves its vertices.
        int moves = UIRenderer.MoveOnlyCount;
        images[3].RectTransform.AnchoredPosition = new Vector2(0, 100);
        driver.Step();
        Assert.Equal(builds + 1, GraphicRegistry.GeometryBuilds);
        // BuildCount also goes up for an in-place move, so it takes MoveOnlyCount to tell the two
        // kinds apart.
        Assert.Equal(lists + 2, UIRenderer.BuildCount);
        Assert.Equal(moves + 1, UIRenderer.MoveOnlyCount);

        // A forced rebuild runs the queue at once.
        images[0].Color = Color.blue;
        Assert.True(CanvasUpdateRegistry.IsQueuedForGraphic(images[0]));
        Canvas.ForceUpdateCanvases();
        Assert.False(CanvasUpdateRegistry.IsQueuedForGraphic(images[0]));
        Assert.Equal(builds + 2, GraphicRegistry.GeometryBuilds);
    }

    /// <summary>Every list's canvas, vertex bits, indices and batches, as one comparable text.</summary>
    private static string DrawListsNow()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var l in UIRenderer.DrawLists)
        {
            // Vertices are compared as raw bytes, so an in-place update must give the very same
            // floats as a full build, with no tolerance.
            sb.Append(l.Canvas.Name).Append(':').Append(Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(l.Vertices.Span)));
            sb.Append('|').Append(string.Join(",", l.Indices));
            foreach (var b in l.Batches) sb.Append('|').Append(b.IndexStart).Append('+').Append(b.IndexCount).Append(b.Clip ? b.ClipRect.ToString() : "");
            sb.Append('|').Append(l.CanvasToWorld).AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// The flag says whether the draw lists can be updated in place. That holds when only
    /// positions, sizes or transforms change; a change of order, visibility, parent or colour needs
    /// a full build, even if a move comes with it. A name must match a case in the test's switch:
    /// an unknown one changes nothing and fails at the check that the lists differ.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "leaf moves", true },
        { "parent moves", true },
        { "parent turns and scales", true },
        { "holder resized, corner-anchored child follows", true },
        { "nested sorting canvas moves", true },
        { "group member moves", true },
        { "sibling order changes", false },
        { "object deactivated", false },
        { "graphic disabled", false },
        { "re-parented", false },
        { "moved and recoloured", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void DrawListsAfterAChangeMatchAFreshBuild(string change, bool inPlace)
    {
        var (driver, canvas) = Start();
        var sprite = Sprite(8, 8);
        var panel = Add<Image>(canvas, "panel", new Vector2(200, 100), new Vector2(-50, 40));
        panel.Sprite = sprite;
        var leaf = Add<Image>(panel, "leaf", new Vector2(20, 20), new Vector2(30, 10));
        leaf.Sprite = sprite;
        var label = Add<Text>(panel, "label", new Vector2(180, 40), new Vector2(0, -20));
        label.Font = DejaVu();
        label.TextValue = "marker";
        var holder = Add<RectTransform>(canvas, "holder", new Vector2(100, 100), new Vector2(120, -200));
        var corner = Add<Image>(holder, "corner", new Vector2(10, 10));
        // Both anchors sit on the holder's lower-left corner, so resizing the holder from 100 ×
        // 100 to 160 × 40 moves this image although it is not touched itself: with a centred
        // pivot, that corner goes from (-50, -50) to (-80, -20).
        corner.RectTransform.AnchorMin = corner.RectTransform.AnchorMax = Vector2.zero;
        var group = Add<CanvasGroup>(canvas, "group", new Vector2(50, 50), new Vector2(0, 300));
        group.Alpha = 0.5f;
        var member = Add<Image>(group, "member", new Vector2(30, 30));
        member.Color = new Color(1, 0.5f, 0.25f, 1);
        // This canvas sorts by itself and so has its own draw list, yet it hangs under the panel:
        // moving the panel must show in both lists.
        var nested = Add<Canvas>(panel, "nested", new Vector2(40, 40), new Vector2(0, 60));
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Add<Image>(nested, "inner", new Vector2(16, 16)).Sprite = sprite;
        driver.Step(2);
        string before = DrawListsNow();
        int moves = UIRenderer.MoveOnlyCount;

        switch (change)
        {
            case "leaf moves": leaf.RectTransform.AnchoredPosition = new Vector2(-60, 25); break;
            case "parent moves": panel.RectTransform.AnchoredPosition = new Vector2(70, -90); break;
            case "parent turns and scales":
                panel.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
                panel.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
                break;
            case "holder resized, corner-anchored child follows": holder.SizeDelta = new Vector2(160, 40); break;
            case "nested sorting canvas moves": nested.RectTransform.AnchoredPosition = new Vector2(-30, 0); break;
            case "group member moves": member.RectTransform.AnchoredPosition = new Vector2(5, 5); break;
            case "sibling order changes": leaf.Transform.SetAsLastSibling(); break;
            case "object deactivated": label.SceneObject.SetActive(false); break;
            case "graphic disabled": leaf.Enabled = false; break;
            case "re-parented": leaf.Transform.SetParent(holder, false); break;
            case "moved and recoloured":
                leaf.RectTransform.AnchoredPosition = new Vector2(-60, 25);
                leaf.Color = Color.green;
                break;
        }
        driver.Step();
        string after = DrawListsNow();
        // Without this, a change that had no effect would still pass the comparison with the fresh
        // build.
        Assert.NotEqual(before, after);
        Assert.Equal(inPlace ? moves + 1 : moves, UIRenderer.MoveOnlyCount);

        // A rebuild from scratch gives exactly the same lists.
        UIRenderer.MarkDirty();
        UIRenderer.Prepare();
        Assert.Equal(after, DrawListsNow());
    }

    [Fact]
    public void BatchesMergeEqualMaterialAndTextureRuns()
    {
        var (driver, canvas) = Start();
        var sprite = Sprite(8, 8);
        // Three sprite quads of 6 indices merge into one batch of 18. The last image has the same
        // texture but cannot join them, because the text is drawn in between and the order must
        // hold.
        for (int i = 0; i < 3; i++) Add<Image>(canvas, "i" + i, new Vector2(10, 10)).Sprite = sprite;
        var t = Add<Text>(canvas, "t", new Vector2(100, 30));
        t.Font = DejaVu(); t.TextValue = "x";
        Add<Image>(canvas, "last", new Vector2(10, 10)).Sprite = sprite;
        driver.Step();
        var batches = UIRenderer.DrawLists[0].Batches;
        Assert.Equal(3, batches.Count);
        Assert.Equal(18, batches[0].IndexCount);
        Assert.Same(sprite.Texture, batches[0].Texture);
        Assert.Same(FontAtlas.For(t.Font!).Texture, batches[1].Texture);
        Assert.Same(sprite.Texture, batches[2].Texture);
    }

    /// <summary>
    /// As a layout group, this makes its object the root that is marked when a child's size
    /// changes. The list keeps the order of the calls, horizontal before vertical.
    /// </summary>
    private sealed class CountingLayout : UIBehaviour, ILayoutGroup
    {
        public readonly List<string> Calls = new();
        public void SetLayoutHorizontal() => Calls.Add("h");
        public void SetLayoutVertical() => Calls.Add("v");
    }

    [Fact]
    public void LayoutRunsBeforeGraphicsOncePerMarkedRoot()
    {
        var (driver, canvas) = Start();
        var group = Add<CountingLayout>(canvas, "group", new Vector2(100, 100));
        var child = Add<Image>(group, "child", new Vector2(10, 10));
        driver.Step();
        group.Calls.Clear();
        // Two changes in one frame mark the same root twice, and one horizontal and one vertical
        // pass must serve both. The idle frame at the end adds no calls, so the count stays at 2.
        child.RectTransform.SizeDelta = new Vector2(20, 20);
        child.RectTransform.SizeDelta = new Vector2(30, 30);
        driver.Step();
        Assert.Equal(new[] { "h", "v" }, group.Calls);
        driver.Step();
        Assert.Equal(2, group.Calls.Count);
    }
}

public class FontAtlasUploadTests
{
    [Fact]
    public void AGlyphNewToTheAtlasIsUploadedBeforeTheCanvasDraws()
    {
        var (driver, canvas) = Start();
        var t = Add<Text>(canvas, "t", new Vector2(200, 40));
        // The first text leaves out the L alone, so the second needs just one glyph that this text
        // has not already put in the atlas at size 23.
        t.Font = DejaVu(); t.FontSize = 23; t.TextValue = "oading";
        driver.Step();
        var atlas = FontAtlas.For(t.Font!);
        var tex = atlas.Texture;
        int applied = tex.Version;
        // Only the text's vertices change: the one new glyph must still reach the texture the batch draws.
        t.TextValue = "Loading";
        driver.Step();
        Assert.True(tex.Version > applied, "the atlas was not applied again before the canvases drew");
        // Uv holds the low corner in x and y and the high corner in z and w, as fractions of the
        // texture; times its size they bound the texels to count. The count adds to the version
        // check, as a new version alone would not show that the glyph is there.
        var uv = atlas.GetGlyph('L', 23, false).Uv;
        int covered = 0;
        for (int y = (int)(uv.y * tex.Height); y < (int)(uv.w * tex.Height); y++)
            for (int x = (int)(uv.x * tex.Width); x < (int)(uv.z * tex.Width); x++)
                if (tex.GetPixel32(x, y).a > 128) covered++;
        Assert.True(covered > 10, $"the new glyph has {covered} opaque texels in the drawn atlas");
        // Texels no glyph covers are white and clear, so filtered glyph edges never darken.
        Assert.Equal(new Color32(255, 255, 255, 0), tex.GetPixel32(tex.Width - 1, tex.Height - 1));
    }
}
