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

    private Text? _text;
    private Graphic? _graphic;
    private CanvasGroup? _canvasGroup;
    private readonly TextGenerator textGenerator = new();
    private readonly List<UIVertex> originVertices = new();
    private readonly List<UIVertex> m_stream = new();
    private bool _isPlaying;
    private int _worldIndex;
    private float _frequencyCount;
    private float _updateFrequency = 1;

    public bool IsPlaying => _isPlaying;
    /// <summary>Characters the text has (quads of its layout).</summary>
    public int QuadCount => originVertices.Count / CHAR_VERTS_LENGTH;
    public int ShownCount => _worldIndex;

    private Text? TextComp => _text != null && !_text.IsDestroyed ? _text : _text = GetComponent<Text>();
    private Graphic? GraphicComp => _graphic != null && !_graphic.IsDestroyed ? _graphic : _graphic = GetComponent<Graphic>();
    private CanvasGroup Group => _canvasGroup != null && !_canvasGroup.IsDestroyed ? _canvasGroup
        : _canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Starts (or restarts) revealing <paramref name="words"/>, one step every <paramref name="updateFrequency"/> seconds.</summary>
    public void StartTypewriting(string words, float updateFrequency)
    {
        _frequencyCount = 0;
        _updateFrequency = updateFrequency;
        words ??= "";
        var text = TextComp;
        originVertices.Clear();
        if (text != null)
        {
            text.TextValue = words;
            var size = text.RectTransform.Rect.size;
            textGenerator.Populate(words, text.GetGenerationSettings(size));
            var v = textGenerator.Verts;
            // The generator works in pixels; the label's mesh is in its own units.
            float unitsPerPixel = 1f / text.PixelsPerUnit;
            for (int i = 0; i + 4 <= v.Count; i += 4)
            {
                UIVertex a = Scaled(v[i], unitsPerPixel), b = Scaled(v[i + 1], unitsPerPixel), c = Scaled(v[i + 2], unitsPerPixel), d = Scaled(v[i + 3], unitsPerPixel);
                originVertices.Add(a); originVertices.Add(b); originVertices.Add(c);
                originVertices.Add(c); originVertices.Add(d); originVertices.Add(a);
            }
        }
        _isPlaying = true;
        _worldIndex = 0;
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
        if (!_isPlaying) return;
        _worldIndex = QuadCount;
        GraphicComp?.SetVerticesDirty();
        _isPlaying = false;
        if (coverWithAlpha) Group.Alpha = 1;
        completeFunc?.Invoke();
    }

    protected override void Update()
    {
        if (!_isPlaying) return;
        _frequencyCount += Time.DeltaTime;
        if (_frequencyCount <= _updateFrequency) return;
        _frequencyCount -= _updateFrequency;
        if (coverWithAlpha)
        {
            var g = Group;
            g.Alpha += 0.05f;
            if (g.Alpha >= 1f - 1e-4f)
            {
                g.Alpha = 1;
                _isPlaying = false;
                completeFunc?.Invoke();
            }
            return;
        }
        _worldIndex++;
        if (_worldIndex <= QuadCount) GraphicComp?.SetVerticesDirty();
        else
        {
            _isPlaying = false;
            completeFunc?.Invoke();
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (!_isPlaying || coverWithAlpha) return;
        int n = Math.Min(_worldIndex * CHAR_VERTS_LENGTH, originVertices.Count);
        m_stream.Clear();
        for (int i = 0; i < n; i++) m_stream.Add(originVertices[i]);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_stream);
    }

    /// <summary>The engine never hands a whole mesh to this modifier.</summary>
    public void ModifyMesh(Mesh mesh) => throw new NotImplementedException("TypewriterNew modifies the UI vertex stream only");
}
