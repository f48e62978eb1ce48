using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Colours a label with a vertical gradient from <see cref="BottomColor"/> at its lowest vertex to <see
/// cref="TopColor"/> at its highest. A flat mesh (lowest and highest vertex at one height) takes the
/// top colour.
/// </summary>
public class UITextGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Takes effect at the next mesh rebuild.</summary>
    public Color32 TopColor { get => topColor; set => topColor = value; }
    public Color32 BottomColor { get => bottomColor; set => bottomColor = value; }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        s_stream.Clear();
        vh.GetUIVertexStream(s_stream);
        if (s_stream.Count == 0) return;
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var v in s_stream) { bottom = MathF.Min(bottom, v.position.y); top = MathF.Max(top, v.position.y); }
        float h = top - bottom;
        for (int i = 0; i < s_stream.Count; i++)
        {
            var v = s_stream[i];
            // A flat mesh (every vertex at one height) takes the top colour.
            float t = h > 0 ? (v.position.y - bottom) / h : 1f;
            v.color = Color32.Lerp(bottomColor, topColor, t);
            s_stream[i] = v;
        }
        Replace(vh, s_stream);
    }
}
