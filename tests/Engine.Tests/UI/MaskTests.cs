/*
 * Checks the two kinds of UI mask: RectMask2D, which hands a clip rectangle to the renderers below
 * it, and Mask, which marks its shape in the stencil buffer for its children to test. The first
 * two tests build a small hierarchy, step a frame, then read the canvas renderers and the batches
 * in UIRenderer.DrawLists. The third asks Image.Raycast directly whether masks and canvas groups
 * let a point through.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class MaskTests
{
    [Fact]
    public void RectMaskClipsChildrenAndCullsThoseOutside()
    {
        var (driver, canvas) = Start();
        var mask = Add<RectMask2D>(canvas, "mask", new Vector2(100, 100));
        mask.Softness = new Vector2Int(4, 2);
        var inside = Add<Image>(mask, "inside", new Vector2(20, 20));
        // Spans x from 30 to 70, across the mask's edge at 50, so it is clipped but not culled.
        // The next image starts at 190, wholly outside.
        var partly = Add<Image>(mask, "partly", new Vector2(40, 40), new Vector2(50, 0));
        var outside = Add<Image>(mask, "outside", new Vector2(20, 20), new Vector2(200, 0));
        var free = Add<Image>(canvas, "free", new Vector2(20, 20), new Vector2(0, 300));
        driver.Step(2);

        Assert.True(inside.CanvasRenderer.HasRectClipping);
        Assert.Equal(Rect.MinMaxRect(-50, -50, 50, 50), partly.CanvasRenderer.ClipRect);
        Assert.Equal(new Vector2(4, 2), partly.CanvasRenderer.ClipSoftness);
        Assert.False(partly.CanvasRenderer.Cull);
        Assert.True(outside.CanvasRenderer.Cull);
        Assert.False(free.CanvasRenderer.HasRectClipping);

        var list = UIRenderer.DrawLists[0];
        // inside + partly are drawn clipped (one batch); outside is culled; free is unclipped.
        Assert.Equal(12, list.Vertices.Count);
        // Three visible images give 3 × 4 = 12 vertices. The change from clipped to unclipped
        // forces the second batch.
        Assert.Equal(2, list.Batches.Count);
        Assert.True(list.Batches[0].Clip);
        Assert.Equal(Rect.MinMaxRect(-50, -50, 50, 50), list.Batches[0].ClipRect);
        Assert.False(list.Batches[1].Clip);

        // Moving the outside image in shows it again; nested masks intersect.
        outside.RectTransform.AnchoredPosition = Vector2.zero;
        driver.Step();
        Assert.False(outside.CanvasRenderer.Cull);
        var inner = Add<RectMask2D>(mask, "inner", new Vector2(60, 60), new Vector2(40, 0));
        var deep = Add<Image>(inner, "deep", new Vector2(10, 10));
        driver.Step();
        // The inner mask covers x 10 to 70 and y -30 to 30; the outer one cuts it off at x = 50.
        Assert.Equal(Rect.MinMaxRect(10, -30, 50, 30), deep.CanvasRenderer.ClipRect);

        mask.Enabled = false;
        driver.Step();
        Assert.False(partly.CanvasRenderer.HasRectClipping);
    }

    [Fact]
    public void StencilMaskWritesItsShapeAndChildrenTestIt()
    {
        var (driver, canvas) = Start();
        var shape = Add<Image>(canvas, "shape", new Vector2(100, 100));
        var mask = shape.SceneObject.AddComponent<Mask>();
        var child = Add<Image>(shape, "child", new Vector2(300, 30));
        var nestedShape = Add<Image>(shape, "nested", new Vector2(50, 50));
        nestedShape.SceneObject.AddComponent<Mask>();
        var deep = Add<Image>(nestedShape, "deep", new Vector2(10, 10));
        driver.Step();

        // A mask graphic draws whatever the stencil holds and replaces the value, while its
        // children draw only where the value is equal.
        var m = shape.CanvasRenderer.Material!;
        Assert.Equal((int)StencilCompare.Always, m.GetInt(StencilMaterial.StencilCompProperty));
        Assert.Equal((int)StencilOp.Replace, m.GetInt(StencilMaterial.StencilOpProperty));
        var c = child.CanvasRenderer.Material!;
        Assert.Equal((int)StencilCompare.Equal, c.GetInt(StencilMaterial.StencilCompProperty));
        Assert.Equal(1, c.GetInt(StencilMaterial.StencilProperty));
        var d = deep.CanvasRenderer.Material!;
        // Each nesting level adds a bit: the first mask gives 1, the second 1 + 2 = 3. The read
        // mask is also 3, so a pixel must lie inside both shapes.
        Assert.Equal(3, d.GetInt(StencilMaterial.StencilProperty));
        Assert.Equal(3, d.GetInt(StencilMaterial.ReadMaskProperty));

        // Draw order: mask, child, nested mask, deep, nested unmask, unmask.
        var batches = UIRenderer.DrawLists[0].Batches;
        Assert.Equal(6, batches.Count);
        Assert.Same(m, batches[0].Material);
        Assert.Same(c, batches[1].Material);
        // The pop material runs after the children and zeroes the mask's stencil without writing
        // colour, so that later graphics are not affected by it.
        Assert.Same(shape.CanvasRenderer.PopMaterial, batches[5].Material);
        Assert.Equal((int)StencilOp.Zero, batches[5].Material.GetInt(StencilMaterial.StencilOpProperty));
        Assert.Equal(0, batches[5].Material.GetInt(StencilMaterial.ColorMaskProperty));

        // The hidden shape must still be drawn to write the stencil; only its colour output is
        // turned off.
        mask.ShowMaskGraphic = false;
        driver.Step();
        Assert.Equal(0, shape.CanvasRenderer.Material!.GetInt(StencilMaterial.ColorMaskProperty));

        mask.Enabled = false;
        driver.Step();
        Assert.False(child.CanvasRenderer.Material!.HasProperty(StencilMaterial.StencilCompProperty));
        Assert.Null(shape.CanvasRenderer.PopMaterial);
    }

    [Fact]
    public void RaycastsHonourMasksAndGroups()
    {
        var (driver, canvas) = Start();
        var mask = Add<RectMask2D>(canvas, "mask", new Vector2(100, 100));
        var img = Add<Image>(mask, "img", new Vector2(300, 50));
        driver.Step();
        // The canvas centre in screen pixels. The mask reaches 50 to either side of it and the
        // image 150, so an offset of 40 hits both and 120 only the image.
        var centre = new Vector2(270, 480);
        Assert.True(img.Raycast(centre + new Vector2(40, 0), null));
        Assert.False(img.Raycast(centre + new Vector2(120, 0), null)); // on the image, outside the mask

        var outer = canvas.SceneObject.AddComponent<CanvasGroup>();
        outer.BlocksRaycasts = false;
        Assert.False(img.Raycast(centre, null));
        var inner = img.SceneObject.AddComponent<CanvasGroup>();
        // Stops the lookup at the image's own group, so the blocking switched off on the canvas no
        // longer applies.
        inner.IgnoreParentGroups = true;
        Assert.True(img.Raycast(centre, null));
    }
}
