using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A try-out view of the hex grid: draws the cells of the window −rate..rate as one mesh in its
/// object's x-y plane, labels each cell with its id and coordinates, and on a touch marks the
/// cell under it (a touch that began over an interface element is the interface's and is left
/// alone) (the hit point read in that same plane, so the view may be turned onto the
/// ground), places a tile sprite there and re-tiles it and its marked neighbours by the pattern
/// of their marked neighbours. Touches outside the window are reported and ignored.
/// </summary>
public sealed class RenderHex : Behaviour
{
    public int rate = 14;
    public float size = 25;
    public Transform? canvas;
    public VexelText? label;
    public SpriteRenderer? hexSp;
    public Transform? plane;
    /// <summary>Tile sprites, each named by six digits 0/1 (the marked-neighbour pattern, direction 0 first).</summary>
    public List<Sprite> sprites = new();
    public MeshFilter? _mapFilter;

    private readonly List<Vector3> m_mapVertices = new();
    private readonly List<int> m_mapTriangles = new();
    private readonly List<Color> m_mapColors = new();
    public int[] datas = Array.Empty<int>();
    private readonly Dictionary<int, VexelText> m_labels = new();
    private readonly Dictionary<int, SpriteRenderer> m_placed = new();
    private bool m_subscribed;
    private ObjectTemplate? m_labelTemplate, m_tileTemplate;

    protected override void Start()
    {
        Gestures.TouchUp += OnTouchUp;
        m_subscribed = true;
        var mesh = new Mesh();
        if (_mapFilter != null) _mapFilter.SharedMesh = mesh;
        m_mapVertices.Clear();
        m_mapTriangles.Clear();
        m_mapColors.Clear();
        for (int col = -rate; col <= rate; col++)
            for (int row = -rate; row <= rate; row++)
            {
                var c = HexHelper.evenq_offset_to_pixel(size, col, row);
                int centre = m_mapVertices.Count;
                m_mapVertices.Add(new Vector3(c.x, c.y, 0));
                for (int i = 0; i < 6; i++)
                {
                    var p = HexHelper.GetFlatHexCorner(c, size, i);
                    m_mapVertices.Add(new Vector3(p.x, p.y, 0));
                }
                for (int i = 0; i < 6; i++)
                {
                    m_mapTriangles.Add(centre);
                    m_mapTriangles.Add(centre + 1 + (i + 1) % 6);
                    m_mapTriangles.Add(centre + 1 + i);
                }
                AddLabel(HexHelper.colrow2CellId(rate, col, row), col, row, c);
            }
        mesh.Positions.AddRange(m_mapVertices);
        mesh.Indices.AddRange(m_mapTriangles);
        mesh.RecalculateBounds();
        int n = 2 * rate + 1;
        datas = new int[n * n + 1];
    }

    private void AddLabel(int id, int col, int row, Vector2 centre)
    {
        if (label == null || canvas == null) return;
        m_labelTemplate ??= ObjectTemplate.FromObject(label.SceneObject);
        var so = m_labelTemplate.Instantiate(canvas, false);
        so.Name = id.ToString();
        so.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0);
        var t = so.GetComponent<VexelText>()!;
        t.text = id + "\n" + col + "," + row;
        m_labels[id] = t;
    }

    private void OnTouchUp(Gesture g)
    {
        if (g.isOverGui) return;
        var cam = Camera.Main;
        var point = Vector3.zero;
        // The cells lie in the view's own x-y plane, wherever the view is placed and turned.
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(g.position), out var hit)) point = Transform.InverseTransformPoint(hit.point);
        var cell = HexHelper.pixel_to_evenq_offset(size, new Vector2(point.x, point.y));
        int col = (int)cell.x, row = (int)cell.y;
        if (!HexHelper.IsInWindow(rate, col, row))
        {
            Debugger.LogWarning("RenderHex: hit {0} is in cell {1},{2}, outside the grid", point, col, row);
            return;
        }
        int id = HexHelper.colrow2CellId(rate, col, row);
        datas[id] = 1;
        Place(id, HexHelper.evenq_offset_to_pixel(size, col, row));
        Retile(col, row);
        for (int i = 0; i < 6; i++)
        {
            var nb = HexHelper.evenq_offset_neighbor(col, row, i);
            if (Marked(nb.x, nb.y)) Retile(nb.x, nb.y);
        }
        Debugger.Log("RenderHex: hit {0}, cell {1},{2}, id {3}", point, col, row, id);
    }

    private bool Marked(int col, int row) => HexHelper.IsInWindow(rate, col, row) && datas[HexHelper.colrow2CellId(rate, col, row)] == 1;

    private void Place(int id, Vector2 centre)
    {
        if (m_placed.ContainsKey(id) || hexSp == null) return;
        m_tileTemplate ??= ObjectTemplate.FromObject(hexSp.SceneObject);
        var so = m_tileTemplate.Instantiate(plane, false);
        so.Name = id.ToString();
        so.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0);
        m_placed[id] = so.GetComponent<SpriteRenderer>()!;
    }

    /// <summary>How many cells have a placed tile (for tests and tools).</summary>
    public int PlacedCount => m_placed.Count;

    /// <summary>The placed tile of a cell (for tests and tools), or null.</summary>
    public SpriteRenderer? PlacedTile(int col, int row) =>
        m_placed.TryGetValue(HexHelper.colrow2CellId(rate, col, row), out var r) ? r : null;

    private void Retile(int col, int row)
    {
        int id = HexHelper.colrow2CellId(rate, col, row);
        int mask = 0;
        for (int i = 0; i < 6; i++)
        {
            var nb = HexHelper.evenq_offset_neighbor(col, row, i);
            if (!HexHelper.IsInWindow(rate, nb.x, nb.y)) continue;
            int nid = HexHelper.colrow2CellId(rate, nb.x, nb.y);
            if (datas[nid] == 1) mask |= 1 << (5 - i);
            if (m_labels.TryGetValue(nid, out var nl)) nl.text = "touchBy" + id + ":" + i;
        }
        if (m_labels.TryGetValue(id, out var own)) own.text = Convert.ToString(mask, 2).PadLeft(6, '0');
        BestRotation(mask, out int value, out int k);
        if (!m_placed.TryGetValue(id, out var tile)) return;
        foreach (var s in sprites)
        {
            if (s != null && TryParseBits(s.Name, out int bits) && bits == value)
            {
                tile.Sprite = s;
                break;
            }
        }
        tile.Transform.LocalRotation = Quaternion.Euler(0, 0, -60 * k);
    }

    /// <summary>The largest of the six-bit mask and its cyclic left rotations; the smallest rotation on a tie.</summary>
    public static void BestRotation(int mask, out int value, out int rotation)
    {
        value = mask;
        rotation = 0;
        for (int k = 1; k < 6; k++)
        {
            int v = ((mask << k) | (mask >> (6 - k))) & 63;
            if (v > value) { value = v; rotation = k; }
        }
    }

    private static bool TryParseBits(string name, out int bits)
    {
        bits = 0;
        if (name.Length != 6) return false;
        foreach (char ch in name)
        {
            if (ch != '0' && ch != '1') return false;
            bits = bits << 1 | (ch - '0');
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) Gestures.TouchUp -= OnTouchUp;
        m_subscribed = false;
    }
}
