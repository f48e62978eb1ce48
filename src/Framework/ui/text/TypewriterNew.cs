using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Reveals a label one character per step of <c>updateFrequency</c> seconds from a layout of its
/// own, or with <see cref="coverWithAlpha"/> fades the whole label in by 0.05 of group alpha per
/// step (adding a canvas group when the object has none). <see cref="completeFunc"/> is called at the end.
/// </summary>
public class TypewriterNew : ScriptBehaviour, IMeshModifier
{
    public const int CHAR_VERTS_LENGTH = 6;

    public bool coverWithAlpha;
    public Action? completeFunc;

    private Text? m_text;
    private Graphic? m_graphic;
    private CanvasGroup? m_canvasGroup;
    private readonly TextGenerator m_textGenerator = new();
    private readonly List<UIVertex> m_originVertices = new();
    private readonly List<UIVertex> m_stream = new();
    private bool m_isPlaying;
    private int m_worldIndex;
    private float m_frequencyCount;
    private float m_updateFrequency = 1;

    public bool IsPlaying => m_isPlaying;
    /// <summary>Characters the text has (quads of its layout).</summary>
    public int QuadCount => m_originVertices.Count / CHAR_VERTS_LENGTH;
    public int ShownCount => m_worldIndex;

    private Text? TextComp => m_text != null && !m_text.IsDestroyed ? m_text : m_text = GetComponent<Text>();
    private Graphic? GraphicComp => m_graphic != null && !m_graphic.IsDestroyed ? m_graphic : m_graphic = GetComponent<Graphic>();
    private CanvasGroup Group => m_canvasGroup != null && !m_canvasGroup.IsDestroyed ? m_canvasGroup
        : m_canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Starts (or restarts) revealing <paramref name="words"/>, one step every <paramref name="updateFrequency"/> seconds.</summary>
    public void StartTypewriting(string words, float updateFrequency)
    {
        m_frequencyCount = 0;
        m_updateFrequency = updateFrequency;
        words ??= "";
        var text = TextComp;
        m_originVertices.Clear();
        if (text != null)
        {
            text.TextValue = words;
            var size = text.RectTransform.Rect.size;
            m_textGenerator.Populate(words, text.GetGenerationSettings(size));
            var v = m_textGenerator.Verts;
            // The generator works in pixels; the label's mesh is in its own units.
            float unitsPerPixel = 1f / text.PixelsPerUnit;
            for (int i = 0; i + 4 <= v.Count; i += 4)
            {
                UIVertex a = Scaled(v[i], unitsPerPixel), b = Scaled(v[i + 1], unitsPerPixel), c = Scaled(v[i + 2], unitsPerPixel), d = Scaled(v[i + 3], unitsPerPixel);
                m_originVertices.Add(a); m_originVertices.Add(b); m_originVertices.Add(c);
                m_originVertices.Add(c); m_originVertices.Add(d); m_originVertices.Add(a);
            }
        }
        m_isPlaying = true;
        m_worldIndex = 0;
        if (coverWithAlpha) Group.Alpha = 0;
        GraphicComp?.SetVerticesDirty();
    }

    private static UIVertex Scaled(UIVertex v, float k)
    {
        v.position *= k;
        return v;
    }

    /// <summary>Shows everything at once and completes (only while playing).</summary>
    public void EndTypewriting()
    {
        if (!m_isPlaying) return;
        m_worldIndex = QuadCount;
        GraphicComp?.SetVerticesDirty();
        m_isPlaying = false;
        if (coverWithAlpha) Group.Alpha = 1;
        completeFunc?.Invoke();
    }

    protected override void Update()
    {
        if (!m_isPlaying) return;
        m_frequencyCount += Time.DeltaTime;
        if (m_frequencyCount <= m_updateFrequency) return;
        m_frequencyCount -= m_updateFrequency;
        if (coverWithAlpha)
        {
            var g = Group;
            g.Alpha += 0.05f;
            if (g.Alpha >= 1f - 1e-4f)
            {
                g.Alpha = 1;
                m_isPlaying = false;
                completeFunc?.Invoke();
            }
            return;
        }
        m_worldIndex++;
        if (m_worldIndex <= QuadCount) GraphicComp?.SetVerticesDirty();
        else
        {
            m_isPlaying = false;
            completeFunc?.Invoke();
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (!m_isPlaying || coverWithAlpha) return;
        int n = Math.Min(m_worldIndex * CHAR_VERTS_LENGTH, m_originVertices.Count);
        m_stream.Clear();
        for (int i = 0; i < n; i++) m_stream.Add(m_originVertices[i]);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_stream);
    }

    /// <summary>The engine never hands a whole mesh to this modifier.</summary>
    public void ModifyMesh(Mesh mesh) => throw new NotImplementedException("TypewriterNew modifies the UI vertex stream only");
}
