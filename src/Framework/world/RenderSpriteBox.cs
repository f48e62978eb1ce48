using Vantor.Engine;

namespace Vantor;

/// <summary>
/// An editing aid: the box around the sprite standing on its first child, which the editor draws.
/// At run time it only keeps the figures (nothing draws it).
/// </summary>
public class RenderSpriteBox : ScriptBehaviour
{
    public SpriteRenderer? sr;
    public Vector2 size;
    public Vector3 rsScale = Vector3.one;
    public int childAngleX;

    /// <summary>The box: for a sprite standing upright (90°) flat on the ground, else a cube around the leaning sprite.</summary>
    public Vector3 BoxSize()
    {
        Refresh();
        float w = rsScale.x * size.x * 0.01f, h = rsScale.y * size.y * 0.01f;
        if (childAngleX == 90) return new Vector3(w, 0.6f, h);
        float m = Math.Max(w / 0.70710677f, h / 0.8660254f / 0.70710677f);
        return new Vector3(m, h * 0.5f, m);
    }

    /// <summary>Blue normally, green while selected in the editor.</summary>
    public static Color BoxColor(bool selected) => selected ? new Color(0, 1, 0, 1) : new Color(0, 0, 1, 1);

    private void Refresh()
    {
        if (sr == null) Regenerate();
        if (sr == null) return;
        if (sr.Sprite == null) { Debugger.Log($"RenderSpriteBox '{Name}': the sprite renderer has no sprite"); return; }
        rsScale = sr.Transform.LocalScale;
        size = new Vector2(sr.Sprite.Texture.Width, sr.Sprite.Texture.Height);
        childAngleX = (int)(sr.Transform.LocalEulerAngles.x + 0.00001f);
    }

    private void Regenerate()
    {
        if (Transform.ChildCount == 0) return;
        var child = Transform.GetChild(0);
        if (child.LocalEulerAngles.x < 50) child.LocalEulerAngles = new Vector3(30, -135, 0);
        sr = child.SceneObject.GetComponent<SpriteRenderer>();
        size = Vector2.zero;
        rsScale = Vector3.one;
    }
}
