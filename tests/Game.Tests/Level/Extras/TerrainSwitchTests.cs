/*
 * Checks which terrain tiles a TerrainSwitch leaves enabled as its viewer stands, turns or is
 * missing. Build sets up the viewer, the tiles and the switch; Frame then runs one frame, in which
 * the switch collects the objects tagged Terrain and sets their tiles. Some tests skip the frame
 * and ask ShouldDisplay about a single corner. A test must therefore add whatever the switch
 * should know of before its first Frame.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Game.Tests.Level.Extras;

public class TerrainSwitchTests
{
    private readonly Runtime _rt = new(new Log());
    private Transform _viewer = null!;
    private TerrainSwitch _switch = null!;

    /// <summary>The viewer at the origin facing -Z; tiles are added before the switch's first frame.</summary>
    private void Build(float limit, bool checkDistance, params (Vector2 corner, float sizeX, float sizeZ)[] tiles)
    {
        _rt.Build(() =>
        {
            _viewer = _rt.CreateObject("Viewer").Transform;
            foreach (var (corner, sx, sz) in tiles) Tile(corner, sx, sz);
            _switch = LevelExtras.AddTerrainSwitch(_rt, _rt.CreateObject("Offroad"), _viewer, checkDistance, limit);
        });
    }

    /// <summary>
    /// The corner is the tile's lowest x and z. The shorter side becomes the cell size, and a row
    /// of n cells needs n + 1 heights: 600 by 10 gives cells of 10 and a field of 61 by 2.
    /// </summary>
    private TerrainTile Tile(Vector2 corner, float sx, float sz)
    {
        var o = _rt.CreateObject("Terrain");
        o.Tag = "Terrain";
        o.Transform.Position = new Vector3(corner.X, -3, corner.Y);
        var tile = o.AddComponent<TerrainTile>();
        float cell = MathF.Min(sx, sz);
        tile.Data = new HeightField((int)MathF.Round(sx / cell) + 1, (int)MathF.Round(sz / cell) + 1, cell);
        return tile;
    }

    private void Frame()
    {
        _rt.Input.BeginFrame();
        _rt.Input.Commit();
        _rt.Frame(1 / 60.0);
    }

    /// <summary>
    /// Both edges count as visible: (0, -100) and (60, -80) lie exactly 100 away, and (100, 0) is
    /// level with the viewer, neither ahead nor behind. Without the distance check only the side
    /// matters.
    /// </summary>
    public static TheoryData<float, float, bool, bool> Points => new()
    {
        // x, z, distance check, visible (limit 100, viewer at the origin facing -Z)
        { 0, -50, true, true },
        { 0, 50, true, false },
        { 30, 0.5f, true, false },
        { 0, -150, true, false },
        { 0, -100, true, true },
        { 60, -80, true, true },
        { 100, 0, true, true },
        { 0, -150, false, true },
        { 0, 150, false, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TheCornerTest(float x, float z, bool checkDistance, bool visible)
    {
        Build(100f, checkDistance);
        // Height does not count: corners are lifted to the viewer's.
        _viewer.Position = new Vector3(0, 40, 0);
        Assert.Equal(visible, _switch.ShouldDisplay(x, z));
    }

    [Fact]
    public void TheViewersScaleAndTurnCount()
    {
        Build(100f, true);
        _viewer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(_switch.ShouldDisplay(0, 50));
        Assert.False(_switch.ShouldDisplay(0, -50));
        // At scale 2, a corner 100 away still passes and one 101 away does not, so the limit stays
        // in world units.
        _viewer.LocalScale = new Vector3(2, 2, 2);
        Assert.True(_switch.ShouldDisplay(0, 100));
        Assert.False(_switch.ShouldDisplay(0, 101));
    }

    [Theory]
    [InlineData(2000f, true)]
    [InlineData(2200f, false)]
    public void ABigTileUnderTheViewerGoesOffWhenAllItsCornersAreBeyondTheLimit(float side, bool on)
    {
        // The tile is centred on the viewer. A side of 2000 puts its corners 1000·√2 ≈ 1414 away,
        // inside 1500; a side of 2200 puts them about 1556 away, outside.
        Build(1500f, true, (new Vector2(-side / 2, -side / 2), side, side));
        Frame();
        var tile = _switch.terrains[0]!.GetComponent<TerrainTile>()!;
        Assert.Equal(on, tile.Enabled);
        // Only the tile component is switched; its object stays active.
        Assert.True(tile.Object.ActiveSelf);
    }

    [Fact]
    public void ALongTilePassingCloseInFrontIsOffWhenNoCornerQualifies()
    {
        // 600 long, 10 deep, 20 in front; its near corners are 300 off to each side.
        Build(250f, true, (new Vector2(-300, -30), 600, 10));
        Frame();
        Assert.False(_switch.terrains[0]!.GetComponent<TerrainTile>()!.Enabled);
    }

    [Fact]
    public void TurningAboutSwapsTilesInTheSameFrame()
    {
        Build(1500f, true, (new Vector2(-10, -60), 20, 20), (new Vector2(-10, 40), 20, 20));
        Frame();
        var ahead = _switch.terrains[0]!.GetComponent<TerrainTile>()!;
        var behind = _switch.terrains[1]!.GetComponent<TerrainTile>()!;
        Assert.True(ahead.Enabled);
        Assert.False(behind.Enabled);

        // Half a turn swaps ahead and behind, and one frame has to be enough for both tiles.
        _viewer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Frame();
        Assert.False(ahead.Enabled);
        Assert.True(behind.Enabled);
    }

    [Fact]
    public void OnlyTilesPresentAtTheFirstFrameAreSwitchedAndGoneOrPlainOnesAreSkipped()
    {
        SceneObject plain = null!;
        // Both tiles lie behind the viewer, so a tile that is switched goes off and one that is
        // not stays on.
        Build(1500f, true, (new Vector2(-10, 40), 20, 20), (new Vector2(-10, 40), 20, 20));
        _rt.Build(() =>
        {
            plain = _rt.CreateObject("Ground");
            plain.Tag = "Terrain";
        });
        Frame();
        // The plain object is in the list for its tag alone, though it has no tile to switch.
        Assert.Equal(3, _switch.terrains.Length);
        Assert.False(_switch.terrains[0]!.GetComponent<TerrainTile>()!.Enabled);

        TerrainTile late = null!;
        // It lies behind the viewer too, so staying enabled proves that the list is not collected
        // again.
        _rt.Build(() => late = Tile(new Vector2(-10, 40), 20, 20));
        // The destroyed object keeps its place in the list, and the next frame must pass over it
        // without logging an error.
        _rt.DestroyNow(_switch.terrains[1]!);
        Frame();
        Assert.True(late.Enabled);
        Assert.True(plain.ActiveSelf);
        Assert.DoesNotContain(_rt.Log.Snapshot(), l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAViewerNothingIsSwitched()
    {
        Build(1500f, true, (new Vector2(-10, 40), 20, 20));
        _switch.attachedTransform = null;
        Frame();
        // The tile is behind the viewer's place and would go off if the switch still had its
        // transform.
        Assert.True(_switch.terrains[0]!.GetComponent<TerrainTile>()!.Enabled);
    }
}
