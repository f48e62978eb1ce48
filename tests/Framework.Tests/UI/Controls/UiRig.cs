using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A 400 × 400 overlay canvas with a graphic raycaster and an event system on the headless
/// driver; boxes are placed by their centre in screen pixels (origin bottom left).
/// </summary>
internal sealed class UiRig
{
    public readonly HeadlessDriver D;
    public readonly Canvas Canvas;
    public readonly EventSystem Es;

    private readonly Dictionary<Transform, Vector2> m_centres = new();

    public UiRig(HeadlessDriver? driver = null)
    {
        D = driver ?? HeadlessDriver.Start();
        D.Backend.Resize(400, 400);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Es.UseMouse = false;
        _ = CTimerMgr.Instance; // running from the first frame, as in the game
    }

    /// <summary>A box centred at screen point <paramref name="centre"/>; with <paramref name="graphic"/> it is a raycast target.</summary>
    public RectTransform Box(string name, Vector2 centre, Vector2 size, Transform? parent = null, bool graphic = true)
    {
        var go = new SceneObject(name);
        var rt = go.ReplaceTransform<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.SizeDelta = size;
        var origin = parent != null ? m_centres[parent] : new Vector2(200, 200);
        rt.AnchoredPosition = centre - origin;
        m_centres[rt] = centre;
        if (graphic) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>A Lua machine with the standard libraries and the framework's API bound.</summary>
    public static Vantor.Engine.Lua.LuaState BoundLua()
    {
        var lua = new Vantor.Engine.Lua.LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        return lua;
    }

    public void Tap(Vector2 at) { Es.PointerDown(0, at); Es.PointerUp(0, at); }

    /// <summary>Press at <paramref name="from"/>, move through <paramref name="path"/>, release at the last point.</summary>
    public void Drag(Vector2 from, params Vector2[] path)
    {
        Es.PointerDown(0, from);
        foreach (var p in path) Es.PointerMove(0, p);
        Es.PointerUp(0, path.Length > 0 ? path[^1] : from);
    }
}

/// <summary>Records every pointer and drag event it receives, as "name:event".</summary>
internal sealed class EventProbe : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string>? Log;
    private void Add(string e) => Log?.Add(SceneObject.Name + ":" + e);
    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click");
    public void OnBeginDrag(PointerEventData eventData) => Add("begin");
    public void OnDrag(PointerEventData eventData) => Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Add("end");
}
