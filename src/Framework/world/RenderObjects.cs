using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The base of the world map's render objects: caches its transform, runs an initialisation and a
/// shutdown hook, fades its object in or out with a completion callback, and cancels the tween
/// library's tweens it started when destroyed.
/// </summary>
public partial class CRenderObject
{
    /// <summary>The fade callback, kept after it runs.</summary>
    protected FadeCompleteHandler? m_onFadeComplete;
    /// <summary>Tween-library ids cancelled, in order, when the object is destroyed.</summary>
    protected readonly List<int> m_tweens = new();

    /// <summary>The object's own transform.</summary>
    public Transform CacheTran { get; private set; } = null!;

    protected override void Awake()
    {
        CacheTran = Transform;
        DoInit();
    }

    protected override void OnDestroy()
    {
        DoShut();
        foreach (int id in m_tweens) Tween.Cancel(id);
        m_tweens.Clear();
    }

    /// <summary>Destroys the component's scene object.</summary>
    public virtual void Dispose() => Destroy(SceneObject);

    protected virtual void DoInit() { }
    protected virtual void DoShut() { }

    /// <summary>The default fade: shows or hides the object, then calls the stored callback.</summary>
    protected virtual void DoFade(bool visible)
    {
        SceneObject.SetActive(visible);
        m_onFadeComplete?.Invoke(visible);
    }

    protected void DoFadeComplete(bool visible) => m_onFadeComplete?.Invoke(visible);

    /// <summary>Stores the callback (replacing any earlier one; none clears it) and fades.</summary>
    public void Fade(bool visible, FadeCompleteHandler? onComplete)
    {
        m_onFadeComplete = onComplete;
        DoFade(visible);
    }
}

/// <summary>
/// Drives the object's animator for the scripts: plays and cross-fades named states (remembering
/// the last one across disable and enable), sets the single parameter "state", steps by hand,
/// and calls a handler registered per clip or state name when an "OnPlayEnd" clip event fires.
/// </summary>
public partial class RenderAnimate
{
    protected Animator? m_animator;
    protected AnimatorControllerParameter[] m_parameters = Array.Empty<AnimatorControllerParameter>();
    protected string m_currentState = "";
    protected Action? m_AnimAction;
    protected readonly Dictionary<string, AnimateEndHandler> m_functions = new();

    /// <summary>The render animator of the object, added when it has none.</summary>
    public static RenderAnimate GetListener(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<RenderAnimate>() ?? go.AddComponent<RenderAnimate>();
    }

    protected override void DoInit()
    {
        base.DoInit();
        m_animator = GetComponent<Animator>();
        if (m_animator != null) m_parameters = m_animator.Parameters;
    }

    private bool Ready => m_animator != null && m_animator.IsInitialized;

    /// <summary>Remembers the state; cross-fades to it over the normalised duration while the animator's object is active.</summary>
    public void CrossFade(string name, float duration)
    {
        m_currentState = name ?? "";
        if (m_animator != null && m_animator.SceneObject.ActiveInHierarchy) m_animator.CrossFade(m_currentState, duration, 0);
    }

    public void Play(string name)
    {
        m_currentState = name ?? "";
        if (Ready) m_animator!.Play(m_currentState, 0);
    }

    public void Play(string name, float speed)
    {
        m_currentState = name ?? "";
        if (!Ready) return;
        m_animator!.Speed = speed;
        m_animator.Play(m_currentState, 0);
    }

    public void UpdateAnimator(float deltaTime)
    {
        if (Ready) m_animator!.Update(deltaTime);
    }

    /// <summary>Sets the parameter "state" when the controller has exactly that one parameter.</summary>
    public void SetState(int state)
    {
        if (Ready && m_parameters.Length == 1 && m_parameters[0].Name == "state") m_animator!.SetInteger("state", state);
    }

    public bool HasAnimate(string name) => m_animator != null && m_animator.HasState(0, Animator.StringToHash(name ?? ""));

    private bool Remembers => m_animator != null && m_animator.SceneObject.ActiveInHierarchy && m_currentState.Length > 0;

    protected override void OnEnable()
    {
        if (!Remembers) return;
        m_animator!.Enabled = true;
        m_animator.CrossFade(m_currentState, 0, 0);
    }

    protected override void OnDisable()
    {
        if (!Remembers) return;
        m_animator!.CrossFade(m_currentState, 0, 0);
        m_animator.Enabled = false;
    }

    // ---- play-end callbacks ----

    public void RegisterPlayEnd(string name, AnimateEndHandler func)
    {
        if (func == null) { m_functions.Remove(name); return; }
        m_functions[name] = func;
    }

    public void UnRegisterPlayEnd(string name) => m_functions.Remove(name);

    public void ClearPlayEnd() => m_functions.Clear();

    /// <summary>Called by the "OnPlayEnd" clip event with the clip's name.</summary>
    public void OnPlayEnd(string name)
    {
        if (m_functions.TryGetValue(name ?? "", out var f)) f(name!);
    }

    /// <summary>
    /// Gives every clip of that name an "OnPlayEnd" event at its end (once per clip: clips are
    /// shared by every object that plays them) and registers the handler. A name no clip has is
    /// reported and registers nothing.
    /// </summary>
    public void RegisterPlayEndEventToClip(string clipName, AnimateEndHandler func)
    {
        if (m_animator == null || func == null) { Debugger.Log("m_animator == null or func == null"); return; }
        bool found = false;
        foreach (var clip in Clips(m_animator))
        {
            if (clip.Name != clipName) continue;
            found = true;
            if (HasEvent(clip, "OnPlayEnd", clipName)) continue;
            clip.AddEvent(clip.Length, "OnPlayEnd", clip.Name);
            Debugger.Log("Add Event OnPlayEnd to Clip:" + clip.Name);
        }
        if (!found) { Debugger.LogWarning($"RegisterPlayEndEventToClip: no clip named '{clipName}' on '{Name}'"); return; }
        RegisterPlayEnd(clipName, func);
    }

    /// <summary>
    /// Stores the callback and gives every clip of that name an "AnimCallback" event at the
    /// trigger time (a fraction of the clip with <paramref name="isNormTime"/>), once per clip.
    /// A name no clip has is reported and keeps the callback stored before.
    /// </summary>
    public void AddEventToClip(string clipName, float triggerTime, Action act, bool isNormTime)
    {
        var animator = GetComponent<Animator>();
        if (act == null || animator == null) return;
        var clips = Array.FindAll(Clips(animator), c => c.Name == clipName);
        if (clips.Length == 0) { Debugger.LogWarning($"AddEventToClip: no clip named '{clipName}' on '{Name}'"); return; }
        m_AnimAction = act;
        foreach (var clip in clips)
            if (!HasEvent(clip, "AnimCallback", null)) clip.AddEvent(isNormTime ? clip.Length * triggerTime : triggerTime, "AnimCallback");
    }

    private static AnimationClip[] Clips(Animator a) => a.RuntimeAnimatorController?.AnimationClips ?? Array.Empty<AnimationClip>();

    private static bool HasEvent(AnimationClip clip, string function, string? text)
    {
        foreach (var e in clip.Events)
            if (e.FunctionName == function && (text == null || e.StringParameter == text)) return true;
        return false;
    }

    /// <summary>Called by the "AnimCallback" clip event.</summary>
    public void AnimCallback() => m_AnimAction?.Invoke();

    public void SetAnimAction(Action act) { if (act != null) m_AnimAction = act; }

    public void RemoveAnimAction() => m_AnimAction = null;

    public void PlayEndHide() => SceneObject.SetActive(false);
}

/// <summary>
/// A flat textured strip from one point to another on the ground plane, its texture scrolling
/// along it in the fixed step (paused until the first path).
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class RenderPathLine : CRenderObject
{
    protected Mesh? m_mesh;
    public MeshRenderer? meshRender;
    protected float m_speed = 1;
    protected readonly Vector2[] m_uvs = new Vector2[4];
    private Color? m_color;

    /// <summary>While true the texture does not scroll.</summary>
    public bool Pause { get; set; }

    /// <summary>The strip mesh (tests and tools).</summary>
    public Mesh? PathMesh => m_mesh;
    public float Speed => m_speed;

    protected override void DoInit()
    {
        base.DoInit();
        m_mesh = new Mesh();
        GetComponent<MeshFilter>()!.SharedMesh = m_mesh;
        meshRender = GetComponent<MeshRenderer>();
        Pause = true;
    }

    /// <summary>
    /// Lays the strip from posStart to posEnd, <paramref name="width"/> wide: one texture unit per
    /// strip width along it. A width of 0 or less is refused; a colour set before is kept.
    /// </summary>
    public void SetPath(Vector3 posStart, Vector3 posEnd, float width)
    {
        if (!(width > 0)) { Debugger.LogWarning($"RenderPathLine '{Name}': width {width} refused, it must be above 0"); return; }
        var d = posEnd - posStart;
        float len = d.magnitude;
        Transform.LocalPosition = posStart;
        Transform.LocalRotation = Quaternion.Euler(0, -MathF.Atan2(d.z, d.x) * 57.29578f, 0);
        var m = m_mesh!;
        m.Clear();
        float hw = width / 2;
        m.Positions.AddRange(new[] { new Vector3(0, 0, -hw), new Vector3(len, 0, -hw), new Vector3(0, 0, hw), new Vector3(len, 0, hw) });
        m_uvs[0] = new Vector2(0, 0); m_uvs[1] = new Vector2(len / width, 0); m_uvs[2] = new Vector2(0, 1); m_uvs[3] = new Vector2(len / width, 1);
        foreach (var uv in m_uvs) m.Uv0.Add(new Vector4(uv.x, uv.y, 0, 0));
        m.Indices.AddRange(new[] { 0, 2, 1, 1, 2, 3 });
        m.RecalculateNormals();
        if (m_color is { } c) ApplyColor(c);
        m.RecalculateBounds();
        Pause = false;
    }

    protected override void FixedUpdate()
    {
        if (m_mesh == null || Pause || m_mesh.VertexCount != 4) return;
        float step = Time.FixedDeltaTime * m_speed;
        for (int i = 0; i < 4; i++)
        {
            m_uvs[i].x -= step;
            m_mesh.Uv0[i] = new Vector4(m_uvs[i].x, m_uvs[i].y, 0, 0);
        }
        m_mesh.MarkChanged();
    }

    public void SetSpeed(float speed) => m_speed = Math.Clamp(speed, 0, 30);

    /// <summary>Tints the strip; kept and applied again after every path.</summary>
    public void SetColor(Color color)
    {
        m_color = color;
        if (m_mesh != null && m_mesh.VertexCount == 4) { ApplyColor(color); m_mesh.MarkChanged(); }
    }

    private void ApplyColor(Color c)
    {
        m_mesh!.Colors.Clear();
        for (int i = 0; i < 4; i++) m_mesh.Colors.Add(c);
    }

    /// <summary>Shows or hides the strip's renderer only; the object stays active and scrolling goes on.</summary>
    public void Visible(bool visible)
    {
        if (meshRender != null) meshRender.Enabled = visible;
    }
}

/// <summary>A base for meshes built at run time: lists and a dynamic mesh on <see cref="Root"/>'s filter and renderer.</summary>
public class RenderDynamicMesh : CRenderObject
{
    /// <summary>The quad corners in the order the triangles use them.</summary>
    protected static readonly int[] INDEXS = { 0, 1, 2, 3 };

    protected Mesh m_mesh = null!;
    protected MeshRenderer? m_renderer;
    protected MeshFilter? m_filter;
    protected List<Vector3> m_vertices = null!;
    protected List<Vector2> m_uvs = null!;
    protected List<int> m_triangles = null!;

    /// <summary>The object carrying the mesh filter and renderer.</summary>
    public virtual SceneObject Root => SceneObject;

    protected override void DoInit()
    {
        base.DoInit();
        m_vertices = new List<Vector3>();
        m_uvs = new List<Vector2>();
        m_triangles = new List<int>(2000);
        m_mesh = new Mesh();
        m_renderer = Root.GetComponent<MeshRenderer>();
        m_filter = Root.GetComponent<MeshFilter>();
        if (m_filter != null) m_filter.SharedMesh = m_mesh;
    }

    /// <summary>Appends the two triangles of a quad whose corners start at <paramref name="firstVertex"/> (0, 2, 3 and 0, 3, 1 of it).</summary>
    protected static void FillTriangles(List<int> triangles, int firstVertex = 0)
    {
        foreach (int k in new[] { 0, 2, 3, 0, 3, 1 }) triangles.Add(firstVertex + INDEXS[k]);
    }
}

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
