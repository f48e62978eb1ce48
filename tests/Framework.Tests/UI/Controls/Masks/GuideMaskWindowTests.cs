/*
 * Draws three overlays in turn over one yellow view in a real window and compares single pixels of
 * a screenshot of each. The scene is built once: the view, two target boxes without a graphic, and
 * the overlays. Only one overlay is active in a shot, so yellow means its hole lets the view
 * through and any other colour means the overlay itself. The mesh overlay and the blocker are set
 * up first and then switched off until their turn.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The guide overlays and the round highlight drawn over a view in a real window (Xvfb); pixels inside and outside the holes are checked.</summary>
[Trait("Category", "Window")]
public class GuideMaskWindowTests
{
    [Fact]
    public void Guide_overlays_darken_the_view_except_their_holes()
    {
        using var win = new WindowRig("guide", 400, 200);
        var tmp = win.Dir;
        try
        {
            Config.Instance = new Config();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            // Subtracting the middle of the 400 × 200 window turns a window position into an
            // offset from the canvas centre: box a at (100, 100) gets (-100, 0). A different
            // window size needs a different offset here.
            RectTransform Box(string name, Vector2 screenCentre, Vector2 size)
            {
                var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
                rt.SetParent(canvas.Transform, false);
                rt.SizeDelta = size;
                rt.AnchoredPosition = screenCentre - new Vector2(200, 100);
                return rt;
            }
            Box("view", new Vector2(200, 100), new Vector2(400, 200)).SceneObject.AddComponent<Image>().Color = new Color(1, 1, 0, 1);
            var a = Box("a", new Vector2(100, 100), new Vector2(60, 40));   // the rounded-rect hole's target
            var b = Box("b", new Vector2(300, 100), new Vector2(40, 40));   // the mesh hole's target

            var shaderRt = Box("guideNew", new Vector2(200, 100), new Vector2(400, 200));
            var shaderGuide = shaderRt.SceneObject.AddComponent<GuideMaskGraphicNew>();
            shaderGuide.Color = Color.red;
            shaderGuide.ColorEdge = new Vector2(0, 1);
            // Set before SetRect, so that the hole does not animate and the first shot sees its
            // final shape.
            shaderGuide.aniDuration = 0;
            shaderGuide.SetDisplay(true);
            shaderGuide.SetRect(null, a, 1, 15, 0, 0, null);

            var meshRt = Box("guideOld", new Vector2(200, 100), new Vector2(400, 200));
            var meshGuide = meshRt.SceneObject.AddComponent<GuideMaskGraphic>();
            var hit = new SceneObject("hit").ReplaceTransform<RectTransform>();
            hit.SetParent(meshRt, false);
            meshGuide.SetTarget(b, null, false, false);
            meshGuide.Color = Color.blue;
            meshRt.SceneObject.SetActive(false);

            var blockRt = Box("blocker", new Vector2(200, 100), new Vector2(400, 200));
            var blocker = blockRt.SceneObject.AddComponent<MaskImage>();
            blocker.Color = Color.green;
            blocker.ShowMask(null, MaskImage.Mask_Type.AllNot);
            blocker.SetColorRound(b, 15);
            blocker.ShowColor(true);
            blockRt.SceneObject.SetActive(false);

            Texture2D Shot(string name)
            {
                // Three frames let a change of active overlay reach the screen. The request needs
                // one more frame to be carried out before the file is read.
                win.Frames(3);
                var path = Path.Combine(tmp, name);
                EngineLoop.RequestScreenshot(path);
                win.Frames(1);
                return Texture2D.FromFile(path);
            }
            var (yellow, red, blue, green) = (new Color32(255, 255, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255), new Color32(0, 255, 0, 255));

            // The shader's rounded-rect hole over a.
            var s = Shot("rect.png");
            // Box a spans x 70..130 and y 80..120. The point (128, 118) is only 2 inside both
            // edges, so a square hole would show yellow there.
            Assert.Equal(yellow, s.GetPixel32(100, 100));
            Assert.Equal(yellow, s.GetPixel32(75, 100));       // inside, near its left edge
            Assert.Equal(red, s.GetPixel32(128, 118));         // inside the box, outside the rounded corner
            Assert.Equal(red, s.GetPixel32(100, 125));         // above
            Assert.Equal(red, s.GetPixel32(300, 100));         // the rest of the screen is darkened

            // The mesh frame's hole over b.
            shaderRt.SceneObject.SetActive(false);
            meshRt.SceneObject.SetActive(true);
            s = Shot("frame.png");
            // Box b spans x 280..320 and y 80..120. Yellow at (318, 118) shows that this hole
            // keeps square corners.
            Assert.Equal(yellow, s.GetPixel32(300, 100));
            Assert.Equal(yellow, s.GetPixel32(318, 118));
            Assert.Equal(blue, s.GetPixel32(300, 125));
            Assert.Equal(blue, s.GetPixel32(100, 100));

            // The blocker's round highlight about b.
            meshRt.SceneObject.SetActive(false);
            blockRt.SceneObject.SetActive(true);
            s = Shot("round.png");
            // Measured from b's centre, (10, 8) is about 12.8 away and inside the radius of 15,
            // while (14, 114 - 100) is about 19.8 away.
            Assert.Equal(yellow, s.GetPixel32(300, 100));
            Assert.Equal(yellow, s.GetPixel32(310, 108));
            Assert.Equal(green, s.GetPixel32(314, 114));       // in b's square, outside the radius
            Assert.Equal(green, s.GetPixel32(100, 100));
        }
        finally
        {
            Config.Instance = null;
        }
    }
}
