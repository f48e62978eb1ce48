using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Reveals a label's text character by character by cutting its mesh: one character every frame.
/// <see cref="typeSpeed"/> is kept (argument and field) but does not set the pace.
/// With rich text the zero-size quads of the tags are collapsed first, so the run ends as soon
/// as every visible character is shown. <see cref="OnTypeWriteEnd"/> is called once per run.
/// </summary>
public class Typewriter : BaseMeshEffect
{
    /// <summary>Six vertices: one character quad of the triangle list.</summary>
    public struct TextVertexs
    {
        public UIVertex v0, v1, v2, v3, v4, v5;
    }

    /// <summary>Two quads are the same when the positions of their first three vertices are.</summary>
    public sealed class TextVertexsCompare : IEqualityComparer<TextVertexs>
    {
        public bool Equals(TextVertexs a, TextVertexs b) =>
            Same(a.v0.position, b.v0.position) && Same(a.v1.position, b.v1.position) && Same(a.v2.position, b.v2.position);

        private static bool Same(Vector3 a, Vector3 b) => ((Vector2)a - (Vector2)b).sqrMagnitude < 1e-10f;

        // Equal quads must hash alike: positions are rounded onto a grid far finer than a pixel.
        public int GetHashCode(TextVertexs t) => Key(t.v0.position) ^ Key(t.v1.position) ^ Key(t.v2.position);

        private static int Key(Vector3 p) => HashCode.Combine(MathF.Round(p.x * 1000f), MathF.Round(p.y * 1000f));
    }

    public Text? text;
    public string typewriteWords = "";
    public int wordIndex;
    public bool isTypewriting, isUseRichText, isPlayOnStart;
    public float typeSpeed = 0.1f;
    public Action? OnTypeWriteEnd;

    protected readonly List<UIVertex> currentUIVertexs = new();
    protected bool isVertexsInit;
    protected int currentVertsSum;
    protected int m_iTimer = -1;

    protected override void Awake()
    {
        base.Awake();
        text = GetComponent<Text>();
    }

    protected override void Start()
    {
        if (isPlayOnStart && text != null && !string.IsNullOrEmpty(text.TextValue)) StartTypewriting(text.TextValue, typeSpeed, false);
    }

    public void StartTypewriting(string words) => StartTypewriting(words, 0.1f, false);
    public void StartTypewriting(string words, float speed) => StartTypewriting(words, speed, false);

    /// <summary>Starts revealing <paramref name="words"/> (a run already going restarts); nothing for an empty text.</summary>
    public void StartTypewriting(string words, float speed, bool useRichText)
    {
        if (string.IsNullOrEmpty(words)) return;
        StopTimer();
        typewriteWords = words;
        typeSpeed = speed;
        wordIndex = 0;
        isUseRichText = useRichText;
        text ??= GetComponent<Text>();
        if (text != null) text.TextValue = words;
        isVertexsInit = false;
        currentVertsSum = 0;
        isTypewriting = true;
        m_iTimer = CTimerMgr.Instance.AddFrameTimer(UpdateWordIndex, 1, 0);
        Graphic?.SetVerticesDirty();
    }

    /// <summary>Shows the whole text and completes the run.</summary>
    public void EndTypewriting()
    {
        wordIndex = typewriteWords.Length;
        Graphic?.SetVerticesDirty();
        TypewritingComplete();
    }

    /// <summary>Stops the run where it is; the next mesh rebuild shows the whole text.</summary>
    public void StopTypewriting()
    {
        StopTimer();
        isTypewriting = false;
    }

    protected void TypewritingComplete()
    {
        StopTimer();
        isTypewriting = false;
        OnTypeWriteEnd?.Invoke();
    }

    private void StopTimer()
    {
        if (m_iTimer > 0) CTimerMgr.Instance.StopTimerById(m_iTimer);
        m_iTimer = -1;
    }

    protected void UpdateWordIndex()
    {
        if (wordIndex < typewriteWords.Length)
        {
            wordIndex++;
            if (isUseRichText && isVertexsInit && wordIndex * 6 >= currentVertsSum)
            {
                wordIndex = typewriteWords.Length;
                TypewritingComplete();
            }
        }
        else
        {
            wordIndex = typewriteWords.Length;
            TypewritingComplete();
        }
        Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || !isTypewriting) return;
        if (!isVertexsInit)
        {
            currentUIVertexs.Clear();
            vh.GetUIVertexStream(currentUIVertexs);
            if (isUseRichText) Deduplicate(currentUIVertexs);
            currentVertsSum = currentUIVertexs.Count;
            isVertexsInit = true;
        }
        int n = Math.Min(wordIndex * 6, currentVertsSum);
        s_stream.Clear();
        for (int i = 0; i < n; i++) s_stream.Add(currentUIVertexs[i]);
        Replace(vh, s_stream);
    }

    /// <summary>Keeps the first of every run of equal quads (the tags' quads all sit at one point); a trailing partial quad is dropped.</summary>
    internal static void Deduplicate(List<UIVertex> verts)
    {
        var seen = new HashSet<TextVertexs>(new TextVertexsCompare());
        var kept = new List<UIVertex>(verts.Count);
        for (int i = 0; i + 6 <= verts.Count; i += 6)
        {
            var q = new TextVertexs { v0 = verts[i], v1 = verts[i + 1], v2 = verts[i + 2], v3 = verts[i + 3], v4 = verts[i + 4], v5 = verts[i + 5] };
            if (!seen.Add(q)) continue;
            for (int j = 0; j < 6; j++) kept.Add(verts[i + j]);
        }
        verts.Clear();
        verts.AddRange(kept);
    }

    protected override void OnDisable()
    {
        StopTimer();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopTimer();
        base.OnDestroy();
    }
}
