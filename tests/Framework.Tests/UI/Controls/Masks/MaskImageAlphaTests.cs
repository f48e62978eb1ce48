using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The image's alpha hit test, on its own and as the first step of the blocker's touch test.</summary>
public class MaskImageAlphaTests
{
    private readonly UiRig m_rig = new();

    /// <summary>8 × 4 pixels: the left half transparent, the right half opaque, except a transparent pixel column at x 6.</summary>
    private static Sprite HalfSprite(Vector4 border = default)
    {
        var tex = new Texture2D("half", 8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(x >= 4 && x != 6 ? 255 : 0)));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f), 100f, border);
    }

    public static TheoryData<float, float, bool> Thresholds => new()
    {
        { 0f, 20, true },      // no threshold: the pixels are not looked at
        { 0.5f, 20, false },   // a transparent pixel passes the pointer on
        { 0.5f, 250, true },   // an opaque one takes it
        { 0.5f, 340, false },  // the transparent column on the right
        { 1f, 250, true },
        { 1.01f, 250, false }, // above 1 nothing is taken
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_image_takes_a_pointer_where_its_sprite_is_opaque_enough(float threshold, float x, bool taken)
    {
        var rt = m_rig.Box("img", new Vector2(200, 200), new Vector2(400, 200));
        var img = rt.GetComponent<Image>()!;
        img.Sprite = HalfSprite();
        img.AlphaHitTestMinimumThreshold = threshold;
        Assert.Equal(taken, img.IsRaycastLocationValid(new Vector2(x, 200), null));
    }

    [Fact]
    public void Without_a_sprite_or_outside_the_drawn_sprite()
    {
        var rt = m_rig.Box("img", new Vector2(200, 200), new Vector2(400, 400));
        var img = rt.GetComponent<Image>()!;
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.True(img.IsRaycastLocationValid(new Vector2(10, 10), null)); // no sprite: taken

        // Aspect kept: an 8 × 4 sprite fills a band 200 high in the middle; above it is nothing drawn.
        img.Sprite = HalfSprite();
        img.PreserveAspect = true;
        Assert.True(img.IsRaycastLocationValid(new Vector2(250, 200), null));
        Assert.False(img.IsRaycastLocationValid(new Vector2(300, 350), null));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_at_their_size()
    {
        // Border 1 pixel on the left and right: at 100 pixels a unit the border is 1 unit wide in a
        // 400-wide image, and the stretched centre (pixels 1..7) covers the rest.
        var rt = m_rig.Box("img", new Vector2(200, 200), new Vector2(400, 100));
        var img = rt.GetComponent<Image>()!;
        img.Sprite = HalfSprite(new Vector4(1, 0, 1, 0));
        img.Type = Image.ImageType.Sliced;
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.IsRaycastLocationValid(new Vector2(0.5f, 200), null));   // the left border: pixel 0
        Assert.True(img.IsRaycastLocationValid(new Vector2(399.5f, 200), null));  // the right border: pixel 7
        Assert.False(img.IsRaycastLocationValid(new Vector2(100, 200), null));    // centre pixels 1..3
        Assert.True(img.IsRaycastLocationValid(new Vector2(250, 200), null));     // centre pixels 4..5
    }

    [Fact]
    public void A_tap_on_a_transparent_pixel_of_the_blocker_passes_through_to_the_widget_below()
    {
        var log = new List<string>();
        var below = m_rig.Box("below", new Vector2(200, 200), new Vector2(400, 400));
        below.SceneObject.AddComponent<EventProbe>()!.Log = log;
        var rt = m_rig.Box("mask", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
        var blocker = rt.SceneObject.AddComponent<MaskImage>()!;
        blocker.Sprite = HalfSprite();
        blocker.ShowMask(null, MaskImage.Mask_Type.All);

        using var lua = UiRig.BoundLua();
        using var f = lua.LoadString("""
            local blocker = ...
            blocker.AlphaHitTestMinimumThreshold = 0.5
            return blocker:IsRaycastLocationValid(Vector2.New(20, 200), nil), blocker:IsRaycastLocationValid(Vector2.New(250, 200), nil),
                   blocker.AlphaHitTestMinimumThreshold
            """, "=alpha");
        var r = f.Call(blocker);
        Assert.Equal(new object?[] { false, true, 0.5 }, r.Select(v => v is float x ? (double)x : v).ToArray());

        m_rig.Tap(new Vector2(20, 200));
        Assert.Equal(new[] { "below:down", "below:up", "below:click" }, log);
        log.Clear();
        m_rig.Tap(new Vector2(250, 200));
        Assert.Empty(log);

        // The blocker's own rule still applies on an opaque pixel: AllNot lets everything through.
        blocker.ShowMask(null, MaskImage.Mask_Type.AllNot);
        m_rig.Tap(new Vector2(250, 200));
        Assert.Equal(new[] { "below:down", "below:up", "below:click" }, log);
    }
}
