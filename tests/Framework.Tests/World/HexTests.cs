/*
 * Checks HexHelper's conversions between column-row cells, cell ids, pixels, cube and axial
 * coordinates, and then the components that show hex data. The coordinate tests are plain calls,
 * while the component tests start a HeadlessDriver, build scene objects and step frames before
 * reading a result. The island and map objects are created inactive and activated last, so their
 * fields are filled in when the component first runs. Texture tests read texels back by linear
 * index, and touch tests feed screen points computed from cell centres.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Hex coordinates, the cell numbering, the data textures and the touch-driven try-out view.</summary>
public class HexTests
{
    [Theory]
    [InlineData(14, -14, -14, 1)]
    [InlineData(14, 14, 14, 841)]
    [InlineData(14, 14, -14, 29)]    // the last cell of the first row: m is 0
    [InlineData(14, -13, -14, 2)]
    [InlineData(1, 0, 0, 5)]
    public void CellIdsNumberTheWindowColumnsFastest(int rate, int col, int row, int id)
    {
        // The id is (row + rate) · (2 · rate + 1) + (col + rate) + 1. For rate 14, column 14 and
        // row −14 that is 0 · 29 + 28 + 1 = 29. The inverse has to subtract the 1 before dividing,
        // or the last cell of a row would be read as part of the next row.
        Assert.Equal(id, HexHelper.colrow2CellId(rate, col, row));
        Assert.Equal(new Vector2Int(col, row), HexHelper.cellId2colrow(rate, id));
    }

    [Fact]
    public void CellIdsAndPixelsRoundTripOverTheWholeWindow()
    {
        const int rate = 14;
        const float size = 25;
        var seen = new HashSet<int>();
        for (int col = -rate; col <= rate; col++)
            for (int row = -rate; row <= rate; row++)
            {
                int id = HexHelper.colrow2CellId(rate, col, row);
                // Add returns false for a value already present, so this fails as soon as two
                // cells share an id.
                Assert.True(seen.Add(id));
                Assert.Equal(new Vector2Int(col, row), HexHelper.cellId2colrow(rate, id));
                var centre = HexHelper.evenq_offset_to_pixel(size, col, row);
                Assert.Equal(new Vector2(col, row), HexHelper.pixel_to_evenq_offset(size, centre));
                // A point near a corner still belongs to its cell.
                var inside = Vector2.Lerp(centre, HexHelper.GetFlatHexCorner(centre, size, (col + row) & 7 % 6), 0.9f);
                Assert.Equal(new Vector2(col, row), HexHelper.pixel_to_evenq_offset(size, inside));
                // Offset, axial and cube forms agree.
                var cube = HexHelper.evenq_to_cube(col, row);
                // An exact comparison is fine here, because the coordinates are small whole
                // numbers that a float holds without error.
                Assert.Equal(0f, cube.x + cube.y + cube.z);
                var axial = HexHelper.evenq_to_axial(col, row);
                Assert.Equal(new Vector2(axial.x, axial.y), HexHelper.cube_to_axial(cube));
                Assert.Equal(new Vector2Int(col, row), HexHelper.axial_to_evenq(axial.x, axial.y));
                Assert.Equal(new Vector2(col, row), HexHelper.cube_to_evenq(cube));
            }
        // Together with the duplicate check this shows that the 841 ids run from 1 without a gap,
        // and that 0 is not a cell.
        Assert.Equal(Enumerable.Range(1, 29 * 29), seen.OrderBy(x => x));
    }

    [Fact]
    public void PixelsCornersNeighboursAndRounding()
    {
        var p = HexHelper.evenq_offset_to_pixel(25, 1, 0);
        // A column step is 1.5 sizes, 25 · 1.5 = 37.5, and an odd column sits half a cell height
        // towards smaller y: −25 · √3 / 2 = −21.65.
        Assert.Equal(37.5f, p.x, 4);
        Assert.Equal(-21.650635f, p.y, 4);
        // Corner 1 lies at 60 degrees from the centre: x = 1 + 2 · cos 60° = 2 and y = 1 + 2 · sin
        // 60° = 2.732.
        var c = HexHelper.GetFlatHexCorner(new Vector2(1, 1), 2, 1);
        Assert.Equal(2f, c.x, 5);
        Assert.Equal(1 + 1.7320508f, c.y, 5);
        // A point halfway between two cells must still give a valid one. Rounding both halves away
        // from zero would give (1, −1, 0), the neighbouring cell, instead of the origin.
        Assert.Equal(new Vector3(0, 0, 0), HexHelper.cube_round(new Vector3(0.5f, -0.5f, 0)));
        Assert.Equal(new Vector3(1, -2, 1), HexHelper.cube_round(new Vector3(1.2f, -2.1f, 0.9f)));

        // Neighbour offsets depend on the column's parity: direction 1 is (+1, −1) from the odd
        // column 3 but (+1, 0) from the even column 2.
        Assert.Equal(new Vector2Int(4, 1), HexHelper.evenq_offset_neighbor(3, 2, 1));
        Assert.Equal(new Vector2Int(3, 2), HexHelper.evenq_offset_neighbor(2, 2, 1));
        Assert.Equal(new Vector2Int(-2, -1), HexHelper.evenq_offset_neighbor(-1, 0, 3)); // −1 is odd
        // Directions run from 0 to 5 and are not wrapped, so a caller that adds to a direction
        // must reduce it first.
        Assert.Throws<ArgumentOutOfRangeException>(() => HexHelper.evenq_offset_neighbor(0, 0, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => HexHelper.evenq_offset_neighbor(0, 0, -1));
        // Every neighbour is one cell-width away, for both parities.
        foreach (int col in new[] { 2, 3, -3 })
            for (int dir = 0; dir < 6; dir++)
            {
                var n = HexHelper.evenq_offset_neighbor(col, 0, dir);
                float dist = (HexHelper.evenq_offset_to_pixel(1, n.x, n.y) - HexHelper.evenq_offset_to_pixel(1, col, 0)).magnitude;
                // For hexes of size 1, adjacent centres are √3 apart. An offset from the wrong
                // parity's table would give a larger distance for some directions.
                Assert.Equal(1.7320508f, dist, 4);
            }
    }

    /// <summary>
    /// Turns a linear cell index into a texel, row by row from the texture's own width, which need
    /// not match the width of the cell rectangle.
    /// </summary>
    private static Color32 Texel(Texture2D t, int index) => t.GetPixel32(index % t.Width, index / t.Width);

    [Fact]
    public void TheDataTextureHoldsOneTexelPerCellOfTheRectangle()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        var so = new SceneObject("island", active: false);
        so.AddComponent<MeshFilter>();
        var renderer = so.AddComponent<MeshRenderer>();
        var hex = so.AddComponent<TestIslandManageHex>();
        var source = new Material("Vantor/World/Hex");
        hex.material = source;
        (hex.xMin, hex.xMax, hex.yMin, hex.yMax) = (-2, 3, 1, 4); // 6 × 4 cells
        hex.hexInfos = new[]
        {
            new HexInfo(-2, 1, 300, 2, 3),   // the first cell; 300 keeps its low byte 44
            new HexInfo(3, 4, 7, 8, 9),      // the last
            new HexInfo(0, 2, 255, 0, 1),
            new HexInfo(-3, 1, 1, 1, 1),     // left of the rectangle: skipped
            new HexInfo(0, 9, 1, 1, 1),      // above it: skipped
        };
        so.SetActive(true);
        d.Step();

        var mat = hex.m_ThisMaterial!;
        // The component draws with its own copy, so the grid values it sets do not end up in the
        // source material that others may share.
        Assert.NotSame(source, mat);
        Assert.Same(mat, renderer.SharedMaterial);
        // The vector holds width, height, xMin and yMin. Both bounds are inclusive, so the width
        // is 3 − (−2) + 1 = 6 and the height 4 − 1 + 1 = 4.
        Assert.Equal(new Vector4(6, 4, -2, 1), mat.GetVector("_HexGrid"));
        var tex = (Texture2D)mat.GetTexture("_RuntimeInfoTex")!;
        // The three record values go to red, green and blue, and alpha is 1 for a written cell.
        // That tells a record of zeros from a cell without one. 300 becomes 300 − 256 = 44.
        Assert.Equal(new Color32(44, 2, 3, 1), Texel(tex, 0));
        Assert.Equal(new Color32(7, 8, 9, 1), Texel(tex, 23));
        Assert.Equal(new Color32(255, 0, 1, 1), Texel(tex, hex.PositionToIndex(0, 2)));
        // Indexes run along x first, counted from the rectangle's corner: (2 − 1) · 6 + (0 + 2) =
        // 8. The last cell, (3, 4), gives 3 · 6 + 5 = 23.
        Assert.Equal(8, hex.PositionToIndex(0, 2));
        int zeros = Enumerable.Range(0, tex.Width * tex.Height).Count(i => Texel(tex, i).Equals(default(Color32)));
        Assert.Equal(tex.Width * tex.Height - 3, zeros); // nothing else, and nothing of the skipped records
        // Skipped records are gathered into one warning that gives their number and the first
        // position, instead of a line for each.
        Assert.Equal(1, log.Count(LogKind.Warning, "2 cell record(s) outside x -2..3, y 1..4 skipped, the first at (-3, 1)"));

        for (int y = 1; y <= 4; y++)
            for (int x = -2; x <= 3; x++)
            {
                hex.IndexToPosition(hex.PositionToIndex(x, y), out int px, out int py);
                Assert.Equal((x, y), (px, py));
            }

        // Re-applying the same records uploads nothing new; a changed record does.
        d.Step();
        Assert.False(hex.m_TextureBuffer!.IsPixelDirty());
        hex.hexInfos[2].index0 = 9;
        // The flag is a one-shot request to read the records again. The component clears it once
        // done, so a later edit has to set it anew.
        hex.SetHexInfo = true;
        d.Step();
        Assert.False(hex.SetHexInfo);
        Assert.Equal(new Color32(9, 0, 1, 1), Texel((Texture2D)mat.GetTexture("_RuntimeInfoTex")!, 8));

        EngineObject.Destroy(so);
        // Destruction shows after the next frame. The component then releases what it made itself,
        // the material copy and the texture buffer.
        d.Step();
        Assert.True(mat.IsDestroyed);
        Assert.Null(hex.m_TextureBuffer);
    }

    [Fact]
    public void AGrownTextureStartsZeroedAndTheRuinsMapBindsItsBuffer()
    {
        var d = HeadlessDriver.Start();
        var so = new SceneObject("island", active: false);
        var hex = so.AddComponent<TestIslandManageHex>();
        hex.material = new Material("Vantor/World/Hex");
        (hex.xMin, hex.xMax, hex.yMin, hex.yMax) = (0, 99, 0, 99);
        // With 100 columns from 0, cell (1, 0) has index 1 and cell (99, 99) has index 99 · 100 +
        // 99 = 9999, so the second record needs a far larger texture than the first.
        hex.hexInfos = new[] { new HexInfo(1, 0, 5, 5, 5) };
        so.SetActive(true);
        d.Step();
        // A record far out grows the texture; everything between is zero.
        hex.hexInfos = new[] { new HexInfo(1, 0, 5, 5, 5), new HexInfo(99, 99, 6, 6, 6) };
        hex.SetHexInfo = true;
        d.Step();
        // The texture is fetched from the material only after the frame that grew it, since
        // growing may replace the texture object.
        var tex = (Texture2D)hex.m_ThisMaterial!.GetTexture("_RuntimeInfoTex")!;
        Assert.True(tex.Width * tex.Height >= 10_000);
        Assert.Equal(new Color32(5, 5, 5, 1), Texel(tex, 1));
        Assert.Equal(new Color32(6, 6, 6, 1), Texel(tex, 9999));
        Assert.Equal(2, Enumerable.Range(0, tex.Width * tex.Height).Count(i => !Texel(tex, i).Equals(default(Color32))));

        // The ruins map: nothing without a buffer; its material, else the global texture.
        var ruins = new SceneObject("ruins").AddComponent<RuinsBuildMap>();
        // A frame without a buffer has to pass without an exception.
        d.Step();
        var buffer = new TextureBuffer<BufferInfo>();
        // The index is the texel's linear position, and the four values become red, green, blue
        // and alpha in that order.
        buffer.EnsureSet(3, new BufferInfo(1, 2, 3, 4));
        ruins.TextureBuffer = buffer;
        d.Step();
        var global = (Texture2D)ShaderGlobals.GetGlobalTexture("_RuntimeInfoTex")!;
        Assert.Equal(new Color32(1, 2, 3, 4), Texel(global, 3));
        ruins.Material = new Material("Vantor/World/Hex");
        buffer.EnsureSet(4, new BufferInfo(9, 9, 9, 9));
        d.Step();
        Assert.Equal(new Color32(9, 9, 9, 9), Texel((Texture2D)ruins.Material.GetTexture("_RuntimeInfoTex")!, 4));
        buffer.Dispose();
    }

    [Fact]
    public void TouchesMarkCellsAndRetileThemByTheirMarkedNeighbours()
    {
        var d = HeadlessDriver.Start();
        var log = new LogProbe();
        // An orthographic camera looking at the grid plane z = 0 from −z, one world unit a pixel.
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        cam.Orthographic = true;
        // The orthographic size is half the view's height, so half the pixel height gives one unit
        // a pixel.
        cam.OrthographicSize = Vantor.Engine.Screen.Height / 2f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var map = new SceneObject("map", active: false);
        // The collider is far wider than the 5 × 5 window, so the point at x = 400 touched later
        // is on the map but outside the grid.
        map.AddComponent<BoxCollider>().Size = new Vector3(2000, 2000, 0.1f);
        var view = map.AddComponent<RenderHex>();
        view.rate = 2;
        view._mapFilter = map.AddComponent<MeshFilter>();
        var template = new SceneObject("tile").AddComponent<SpriteRenderer>();
        template.SortingOrder = 4;
        view.hexSp = template;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var labelObj = new SceneObject("label");
        labelObj.ReplaceTransform<RectTransform>().SetParent(canvas.Transform, false);
        var label = labelObj.AddComponent<VexelText>();
        label.FontSize = 13;
        view.label = label;
        view.canvas = canvas.Transform;
        view.plane = new SceneObject("plane").Transform;
        // Sprites are picked by name, which is a neighbour mask written as six binary digits with
        // direction 0 leftmost. Rotated masks share a sprite, so only the largest rotation of a
        // pattern needs one.
        view.sprites = new[] { "000000", "100000", "110000", "101000" }
            .Select(n => { var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 2); s.Name = n; return s; }).ToList();
        map.SetActive(true);
        d.Step();

        // 25 cells, six triangles each, ids 0..25 flagged.
        Assert.Equal(25 * 18, view._mapFilter.SharedMesh!.Indices.Count);
        // Ids start at 1, so holding id 25 takes 26 entries.
        Assert.Equal(26, view.datas.Length);
        // One label per cell, a copy of the template named by the cell id.
        Assert.Equal(26, canvas.Transform.ChildCount);
        string LabelOf(int col, int row) => canvas.Transform.Find(HexHelper.colrow2CellId(2, col, row).ToString())!.SceneObject.GetComponent<VexelText>()!.text;
        Assert.Equal("13\n0,0", LabelOf(0, 0));
        Assert.Equal(13, canvas.Transform.Find("13")!.SceneObject.GetComponent<VexelText>()!.FontSize);

        // Inside this method the name Screen means this local function, which is why the engine's
        // class is written with its namespace above.
        Vector2 Screen(int col, int row) => cam.WorldToScreenPoint(HexHelper.evenq_offset_to_pixel(view.size, col, row));
        // Down and up are fed in separate frames so that both are seen. The two extra frames let
        // the tiles and labels settle before they are checked.
        void Touch(Vector2 at) { Input.Feed.TouchDown(0, at); d.Step(); Input.Feed.TouchUp(0); d.Step(2); }

        Touch(Screen(0, 0));
        var tile = view.PlacedTile(0, 0)!;
        Assert.Equal(HexHelper.colrow2CellId(2, 0, 0).ToString(), tile.SceneObject.Name);
        // No neighbour is marked yet, so the mask is empty and the plain tile is used.
        Assert.Equal("000000", tile.Sprite!.Name);
        Assert.Equal(4, tile.SortingOrder);                   // a copy of the tile template
        Assert.Same(view.plane, tile.Transform.Parent);
        Assert.Equal("000000", LabelOf(0, 0));
        Assert.Equal(1, view.datas[HexHelper.colrow2CellId(2, 0, 0)]);

        // The neighbour in direction 5 of (0, 0) is (0, 1): (0, 0) now has mask 000001, whose best
        // rotation is 100000 by 5 steps; (0, 1) has its direction 2 marked: 001000, best 100000 by 2.
        Touch(Screen(0, 1));
        Assert.Equal("100000", tile.Sprite!.Name);
        // A rotation step is 60 degrees, applied clockwise to turn the sprite back to the real
        // mask: 5 · 60 = 300 here and 2 · 60 = 120 for the second tile.
        Assert.True(Quaternion.Euler(0, 0, -300) == tile.Transform.LocalRotation);
        var second = view.PlacedTile(0, 1)!;
        Assert.Equal("100000", second.Sprite!.Name);
        Assert.True(Quaternion.Euler(0, 0, -120) == second.Transform.LocalRotation);
        // Debug labels: (0, 0) was re-tiled last, writing its pattern into its own label and
        // "touchBy13:5" into its neighbour in direction 5, (0, 1).
        Assert.Equal("000001", LabelOf(0, 0));
        Assert.Equal("touchBy13:5", LabelOf(0, 1));

        // A touch outside the window is reported and changes nothing.
        Touch(cam.WorldToScreenPoint(new Vector3(400, 0, 0)));
        Assert.Equal(1, log.Count(LogKind.Warning, "outside the grid"));
        // The sum counts marked cells, so it must still be the two from the earlier touches.
        Assert.Equal(2, view.datas.Sum());

        // Destroyed, the view no longer hears touches.
        EngineObject.Destroy(map);
        d.Step();
        // Cell (1, 0) lies inside the old window, so a handler still registered would try to use
        // the destroyed view.
        Touch(Screen(1, 0));
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void AGridLaidOnTheGroundReadsTouchesInItsOwnPlane()
    {
        var d = HeadlessDriver.Start();
        // Looking down on the ground (x right, z up the screen), one world unit a pixel.
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        cam.Orthographic = true;
        cam.OrthographicSize = Vantor.Engine.Screen.Height / 2f;
        cam.Transform.Position = new Vector3(0, 100, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        // The grid's x-y plane turned onto the ground and moved off the origin.
        var map = new SceneObject("map", active: false);
        map.Transform.Position = new Vector3(30, 0, -20);
        map.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        map.AddComponent<BoxCollider>().Size = new Vector3(2000, 2000, 0.1f);
        var view = map.AddComponent<RenderHex>();
        view.rate = 2;
        view._mapFilter = map.AddComponent<MeshFilter>();
        view.hexSp = new SceneObject("tile").AddComponent<SpriteRenderer>();
        var tiles = new SceneObject("tiles");
        // The tile parent sits at the map's own origin and orientation, so positions in the grid's
        // plane are also local positions of the tiles.
        tiles.Transform.SetParent(map.Transform, false);
        view.plane = tiles.Transform;
        map.SetActive(true);
        d.Step();

        // The cells cover an odd and an even column and negative values on both axes, so a swapped
        // axis or a wrong sign would place a tile elsewhere.
        foreach (var (col, row) in new[] { (1, 1), (-2, 0), (0, -1) })
        {
            var c = HexHelper.evenq_offset_to_pixel(view.size, col, row);
            // The map's turn takes local y to world z, so a centre (x, y) lands at (30 + x, 0, y −
            // 20). Code that used the world hit point as grid coordinates would pick another cell.
            var world = map.Transform.TransformPoint(new Vector3(c.x, c.y, 0));
            Input.Feed.TouchDown(0, cam.WorldToScreenPoint(world));
            d.Step();
            Input.Feed.TouchUp(0);
            d.Step(2);
            var tile = view.PlacedTile(col, row) ?? throw new InvalidOperationException($"no tile at {col},{row}");
            Assert.True((tile.Transform.Position - world).magnitude < 0.01f, $"tile of {col},{row} stands at {tile.Transform.Position}, not {world}");
        }
        // Three touches give three marks, so none of them marked a second cell.
        Assert.Equal(3, view.datas.Sum());
    }

    [Theory]
    [InlineData(0b000000, 0b000000, 0)]
    [InlineData(0b000001, 0b100000, 5)]
    [InlineData(0b010100, 0b101000, 1)]
    [InlineData(0b101010, 0b101010, 0)]   // a tie: the unrotated mask wins
    [InlineData(0b011011, 0b110110, 1)]   // ties between rotations 1 and 4: the smaller
    public void TheTileIsTheLargestRotationOfTheNeighbourMask(int mask, int value, int rotation)
    {
        // The six bits are rotated left, with the top bit re-entering at the bottom, and the
        // largest value wins. 010100 rotated once is 101000. 011011 gives 110110 after one step
        // and again after four, and the smaller count is kept so that a mask always gets the same
        // angle.
        RenderHex.BestRotation(mask, out int v, out int k);
        Assert.Equal((value, rotation), (v, k));
    }
}
