namespace Vantor.Engine;

/// <summary>How a sprite renderer fills its drawn size.</summary>
public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>
/// Draws a sprite on a scene object in the world: its sprite, tint colour and, for sliced and
/// tiled drawing, the drawn size in world units. (Scene drawing of sprites is not done yet; the
/// renderer keeps what the framework sets on it.)
/// </summary>
public class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.white;
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>The drawn size of a sliced or tiled sprite, in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.one;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
