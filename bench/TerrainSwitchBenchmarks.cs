/*
 * Builds two runtimes from the same tile grid, one with the switch added, and times a single frame
 * of each. Make builds the scene and runs one frame before any measuring; each benchmark then
 * turns its own viewer and steps its own runtime. The frame without the switch is the baseline, so
 * the ratio shows what the switch adds.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HitchHaul.Game.Content;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Bench;

/// <summary>
/// Cost of the terrain tile switch: one frame of a scene holding only a grid of tiles and the
/// switch, with the viewer turning a little every frame so that tiles change state, against the
/// same frame without the switch.
/// </summary>
[MemoryDiagnoser]
public class TerrainSwitchBenchmarks
{
    /// <summary>
    /// Tiles per side, so the scenes hold 9, 100 and 1024 tiles.
    /// </summary>
    [Params(3, 10, 32)]
    public int GridSide;

    private Runtime _with = null!;
    private Runtime _without = null!;
    private Transform _viewerWith = null!;
    private Transform _viewerWithout = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        (_with, _viewerWith) = Make(withSwitch: true);
        (_without, _viewerWithout) = Make(withSwitch: false);
    }

    private (Runtime, Transform) Make(bool withSwitch)
    {
        var rt = new Runtime(new Log());
        Transform viewer = null!;
        const float side = 240f;
        // One field shared by all the tiles; its third argument is 240 / 80 = 3.
        var field = new HeightField(81, 81, side / 80f);
        rt.Build(() =>
        {
            float half = GridSide * side / 2f;
            for (int i = 0; i < GridSide; i++)
                for (int j = 0; j < GridSide; j++)
                {
                    var o = rt.CreateObject("Terrain");
                    o.Tag = "Terrain";
                    // Centres the grid on the viewer: with 3 tiles a side, half is 360 and the
                    // positions are -360, -120 and 120.
                    o.Transform.Position = new Vector3(i * side - half, 0, j * side - half);
                    o.AddComponent<TerrainTile>().Data = field;
                }
            viewer = rt.CreateObject("Viewer").Transform;
            viewer.Position = new Vector3(0, 10, 0);
            if (withSwitch) LevelExtras.AddTerrainSwitch(rt, rt.CreateObject("Extras"), viewer, true, 1500f);
        });
        // The first frame runs here, which keeps its one-time work out of the measurements.
        Step(rt);
        return (rt, viewer);
    }

    private static void Step(Runtime rt)
    {
        rt.Input.BeginFrame();
        rt.Input.Commit();
        rt.Frame(1 / 60.0);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutSwitch()
    {
        // About 2.9 degrees a frame, so a full turn takes some 126 frames.
        _angle += 0.05f;
        _viewerWithout.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        Step(_without);
    }

    [Benchmark]
    public void FrameWithSwitch()
    {
        _angle += 0.05f;
        _viewerWith.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        Step(_with);
    }
}
