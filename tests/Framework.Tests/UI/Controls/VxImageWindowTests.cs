using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>One image per generator drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class VxImageWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Yellow = new(255, 255, 0, 255);

    /// <summary>A point-filtered sprite painted by a function of its pixel (x, y from the bottom left).</summary>
    private static Sprite Painted(string name, int w, int h, Func<int, int, Color32> paint, Vector4 border = default)
    {
        var t = new Texture2D(name, w, h) { FilterMode = FilterMode.Point };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel32(x, y, paint(x, y));
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border, name);
    }

    [Fact]
    public void Each_generator_draws_its_shape()
    {
        using var win = new WindowRig("img", 480, 120);
        Config.Instance = new Config();
        VxImageBase.s_bootRunning = () => true;
        var paddings = new Dictionary<string, Vector4>();
        VxImageBase.SetPaddingConfig(paddings);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        int slot = 0;
        VxImage Place(Sprite s, Vector4 padding, Action<VxImage> setUp)
        {
            paddings[s.Name] = padding;
            var so = new SceneObject(s.Name, active: false);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(40, 40);
            rt.AnchoredPosition = new Vector2(-210 + 60 * slot++, 0); // centres at x 30, 90, 150, ... y 60
            var img = so.AddComponent<VxImage>();
            img.Sprite = s; img.m_SpriteName = s.Name;
            setUp(img);
            so.SetActive(true);
            return img;
        }
        // 0 Simple, 20 × 20 sprite trimmed from a 40 × 40 frame (padding 10 all round): a 20-unit square in the middle.
        Place(Painted("simple", 20, 20, (_, _) => Red), new Vector4(10, 10, 10, 10), _ => { });
        // 1 Sliced: green 4-pixel frame around blue.
        Place(Painted("sliced", 12, 12, (x, y) => Math.Min(Math.Min(x, y), Math.Min(11 - x, 11 - y)) < 4 ? Green : Blue, new Vector4(4, 4, 4, 4)),
            Vector4.zero, im => im.Type = Image.ImageType.Sliced);
        // 2 Tiled: 8-pixel yellow tiles with 2-pixel margins left and right: 12-unit period, gaps empty.
        Place(Painted("tiled", 8, 40, (_, _) => Yellow), new Vector4(2, 0, 2, 0), im => im.Type = Image.ImageType.Tiled);
        // 3 Filled horizontally to one half.
        Place(Painted("filled", 40, 40, (_, _) => Blue), Vector4.zero, im =>
        {
            im.Type = Image.ImageType.Filled; im.FillMethod = Image.FillMethodType.Horizontal; im.FillAmount = 0.5f;
        });
        // 4 Circle.
        Place(Painted("circle", 40, 40, (_, _) => Green), Vector4.zero, im => im.m_ShapeType = VxImageBase.ShapeType.Circle);
        // 5 Square crop of a 2:1 picture (red | green green | blue): the middle shows.
        Place(Painted("square", 40, 20, (x, _) => x < 10 ? Red : x < 30 ? Green : Blue), Vector4.zero, im => im.m_ShapeType = VxImageBase.ShapeType.Square);
        // 6 Mirror: the left half red, the right blue, squeezed and mirrored: red | blue | blue | red.
        Place(Painted("mirror", 16, 16, (x, _) => x < 8 ? Red : Blue), Vector4.zero, im =>
            im.SceneObject.AddComponent<UIMirror>().m_MirrorType = UIMirror.MirrorType.Horizontal);

        win.Frames(3);
        var tex = win.ShootTexture("images.png");
        Color32 At(int x, int y) => tex.GetPixel32(x, y);
        var bg = At(470, 110);
        Assert.NotEqual(Red, bg);

        // 0: x 10..50, drawn 20..40.
        Assert.Equal(Red, At(30, 60));
        Assert.Equal(bg, At(14, 60));
        Assert.Equal(bg, At(30, 44));
        // 1: x 70..110.
        Assert.Equal(Blue, At(90, 60));
        Assert.Equal(Green, At(72, 60));
        Assert.Equal(Green, At(90, 78));
        // 2: x 130..170: tiles at 132..140, 144..152, 156..164; gaps 140..144.
        Assert.Equal(Yellow, At(136, 60));
        Assert.Equal(bg, At(142, 60));
        Assert.Equal(Yellow, At(148, 60));
        Assert.Equal(bg, At(131, 60));
        // 3: x 190..230, left half only.
        Assert.Equal(Blue, At(200, 60));
        Assert.Equal(bg, At(225, 60));
        // 4: x 250..290: centre drawn, corners not.
        Assert.Equal(Green, At(270, 60));
        Assert.Equal(bg, At(252, 42));
        // 5: x 310..350: green edge to edge.
        Assert.Equal(Green, At(312, 60));
        Assert.Equal(Green, At(348, 60));
        // 6: x 370..410.
        Assert.Equal(Red, At(372, 60));
        Assert.Equal(Blue, At(385, 60));
        Assert.Equal(Blue, At(395, 60));
        Assert.Equal(Red, At(408, 60));
    }
}
