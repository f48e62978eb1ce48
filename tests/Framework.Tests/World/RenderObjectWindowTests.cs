using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>An animated skeleton and a scrolling path line on the world map in a real window (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class RenderObjectWindowTests
{
    [Fact]
    public void AnimatedSkeletonAndScrollingPathLineDraw()
    {
        using var win = new WindowRig("renderobjects");
        // Looking down on the ground, 50 pixels a unit, +x right and +z up the screen.
        WindowRig.TopDownCamera(3);
        Time.FixedDeltaTime = 1 / 30f;

        // A strip from (-3, 0, -2) to (1, 0, -2), 0.4 wide, over a texture red in its first half
        // and blue in its second, repeated every strip width (0.4) along it.
        var tex = new Texture2D("halves", 2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(1, 0, new Color(0, 0, 1, 1));
        tex.Apply();
        var route = new SceneObject("route");
        var line = route.AddComponent<RenderPathLine>();
        var mat = new Material("Vantor/Unlit");
        mat.SetTexture("_MainTex", tex);
        route.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        line.SetPath(new Vector3(-3, 0, -2), new Vector3(1, 0, -2), 0.4f);
        line.SetColor(Color.white);
        line.SetSpeed(2);                           // 0.5 texture units in 0.25 s: the halves trade places

        // The knight, 0.04 units a pixel, standing up the screen at (2, 0, -1), attacking.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var dir = Path.Combine(root, "content", "bundles", "world", "units");
        var data = SkeletonData.FromFiles(Path.Combine(dir, "knight.skel.json"), Path.Combine(dir, "knight.sheet"));
        data.Atlas!.Texture.FilterMode = FilterMode.Point;
        var knight = new SceneObject("knight").AddComponent<SkeletonAnimation>();
        knight.SkeletonData = data;
        knight.Scale = 0.04f;
        knight.Transform.Position = new Vector3(2, 0, -1);
        knight.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        knight.AnimationName = "attack";

        var shots = new List<Shot>();
        void Shoot(string name) => shots.Add(win.Shoot(name + ".png"));
        line.Pause = true;
        Shoot("still");
        line.Pause = false;
        win.Frames(6);
        line.Pause = true;
        win.Frames(6);
        Shoot("scrolled");

        (int r, int g, int b) At(int shot, float x, float z) => shots[shot].World(x, z, 50);
        // Along the strip: red then blue in every 0.4; after the scroll the other way round.
        Assert.Equal((255, 0, 0), At(0, -2.9f, -2));
        Assert.Equal((0, 0, 255), At(0, -2.7f, -2));
        Assert.Equal((0, 0, 255), At(1, -2.9f, -2));
        Assert.Equal((255, 0, 0), At(1, -2.7f, -2));
        Assert.Equal((0, 0, 0), At(1, -2.9f, -2.35f));      // the strip is 0.4 wide
        Assert.Equal((0, 0, 0), At(1, 1.2f, -2));             // and ends at x 1

        // Knight pixel (x, y) lies at world (2 + 0.04 x, 0, -1 + 0.04 y).
        (int, int, int) K(float x, float y) => At(1, 2 + x * 0.04f, -1 + y * 0.04f);
        Assert.Equal((40, 90, 200), K(0, 16));                 // body
        Assert.Equal((240, 200, 150), K(6, 40));               // head
        var sword = K(0, 50);                                   // raised and tinted by the clip's end
        Assert.True(Math.Abs(sword.Item1 - 200) <= 4 && Math.Abs(sword.Item2 - 100) <= 4 && Math.Abs(sword.Item3 - 105) <= 4, $"sword {sword}");
        Assert.Equal((0, 0, 0), K(20, 24));                     // no longer pointing right
    }
}
