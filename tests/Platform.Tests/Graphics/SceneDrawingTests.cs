/*
 * Checks what scene objects hand over for drawing, by reading lists, bounds, meshes and logs
 * instead of pixels. Each test makes its own Runtime, fills it through Build or a registered
 * scene, then inspects RenderWorld, DebugLines or the objects themselves. Tests that depend on
 * time step the runtime by hand through a shared helper, so durations are exact counts of frames.
 * The static batch tests build small box scenes whose vertex, triangle and bounds totals can be
 * worked out on paper.
 */
using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Terrain;

namespace HitchHaul.Platform.Tests.Graphics;

public sealed class SceneDrawingTests
{
    /// <summary>
    /// Steps n frames of dt seconds each, with an empty input frame opened and committed before
    /// each one; at the default 0.1, ten frames make one second.
    /// </summary>
    private static void Frames(Runtime rt, int n, double dt = 0.1)
    {
        for (int i = 0; i < n; i++)
        {
            rt.Input.BeginFrame();
            rt.Input.Commit();
            rt.Frame(dt);
        }
    }

    [Fact]
    public void ComponentsJoinTheDrawListOnlyWhileActiveAndEnabled()
    {
        var rt = new Runtime(new Log());
        SceneObject a = null!, b = null!;
        MeshRenderer ra = null!;
        rt.Build(() =>
        {
            a = rt.CreateObject("a");
            ra = a.AddComponent<MeshRenderer>();
            a.AddComponent<Camera>();
            b = rt.CreateObject("b");
            // Switched off before its components are added, so neither its mesh nor its line
            // renderer has joined a list when Build returns.
            b.SetActive(false);
            b.AddComponent<MeshRenderer>();
            b.AddComponent<LineRenderer>();
        });
        var w = RenderWorld.For(rt);
        Assert.Single(w.Drawables);
        Assert.Single(w.Cameras);
        Assert.Empty(w.Lines);
        b.SetActive(true);
        Assert.Equal(2, w.Drawables.Count);
        Assert.Single(w.Lines);
        // Disabling one component is enough to drop it while its object stays active; the one
        // drawable left belongs to b.
        ra.Enabled = false;
        Assert.Single(w.Drawables);
        rt.DestroyNow(b);
        // Empty because ra is still disabled, so destroying b took the last drawable along with
        // the line.
        Assert.Empty(w.Drawables);
        Assert.Empty(w.Lines);
        rt.DestroyNow(a);
        Assert.Empty(w.Cameras);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTerrainTilesUseTheirField()
    {
        var rt = new Runtime(new Log());
        MeshRenderer r = null!;
        TerrainTile tile = null!;
        rt.Build(() =>
        {
            var o = rt.CreateObject("box");
            r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(Vector3.One, Colour.White);
            var t = rt.CreateObject("tile");
            t.Transform.Position = new Vector3(100, 0, 200);
            tile = t.AddComponent<TerrainTile>();
        });
        Assert.Equal(new Vector3(0.5f), r.WorldBounds.Max);
        // Nothing is told about the move: the next read of WorldBounds has to reflect the new
        // position.
        r.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), r.WorldBounds.Max);

        // Without data a tile has no mesh and empty bounds, which must be readable without
        // throwing.
        Assert.Null(tile.CurrentMesh);
        Assert.True(tile.WorldBounds.IsEmpty);
        var field = new HeightField(5, 5, 10f);
        field[4, 4] = 7;
        tile.Data = field;
        // Five samples 10 m apart span four gaps, so the tile reaches 40 m from its corner at
        // (100, 200); the single raised sample gives the height of 7.
        Assert.Equal(new Vector3(140, 7, 240), tile.WorldBounds.Max);
        field[4, 4] = 9;
        // The sample was changed inside a field the tile already holds, so Refresh is called
        // before the new height is expected.
        tile.Refresh();
        Assert.Equal(9, tile.WorldBounds.Max.Y);
    }

    [Fact]
    public void DebugLinesLastTheirTimeAndZeroTimeLinesOneFrame()
    {
        var rt = new Runtime(new Log());
        var d = DebugLines.For(rt);
        Frames(rt, 1);
        d.Line(Vector3.Zero, Vector3.One, Colour.Red);
        d.Line(Vector3.Zero, Vector3.UnitX, Colour.Green, 0.35);
        // Expiring within the frame that added the lines must keep both, or a zero time line would
        // be lost before it was drawn.
        d.Expire();
        Assert.Equal(2, d.LineCount);
        Frames(rt, 1);
        d.Expire();
        Assert.Equal(1, d.LineCount);
        // With the frame above this makes 0.4 s since the lines were added, just past the 0.35 s
        // of the green one.
        Frames(rt, 3);
        d.Expire();
        Assert.Equal(0, d.LineCount);
    }

    [Fact]
    public void DebugVolumesComeFromTheirSourcesOnlyWhenAsked()
    {
        var rt = new Runtime(new Log());
        var d = DebugLines.For(rt);
        var source = new Volumes();
        d.AddVolumeSource(source);
        // Added twice on purpose: the second add must change nothing, or the source would be asked
        // twice and its boxes doubled.
        d.AddVolumeSource(source);
        d.Box(new DebugBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Colour.Cyan), 10);
        var into = new List<DebugBox>();
        d.CollectBoxes(into);
        // One box drawn directly plus two from the source.
        Assert.Equal(3, into.Count);
        Assert.Equal(1, source.Calls);
        d.RemoveVolumeSource(source);
        into.Clear();
        d.CollectBoxes(into);
        // The direct box remains because no frame has run to use up its 10 s.
        Assert.Single(into);
    }

    /// <summary>
    /// Counts how often it is asked and gives two boxes each time, so a double registration shows
    /// in both the count and the list.
    /// </summary>
    private sealed class Volumes : IDebugVolumeSource
    {
        public int Calls;

        public void CollectVolumes(List<DebugBox> into)
        {
            Calls++;
            into.Add(new DebugBox(Vector3.One, Vector3.One, Quaternion.Identity, Colour.Green));
            into.Add(new DebugBox(Vector3.UnitY, Vector3.One, Quaternion.Identity, Colour.Green));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TerrainSurfacesAreBuiltWithTheSceneWhereItIsDrawnAndLeftForFirstUseWhereNot(bool drawn)
    {
        var rt = new Runtime(new Log());
        // A Renderer among the systems is the only difference between the two cases, and it
        // decides whether surfaces are built during the scene load.
        if (drawn) rt.AddSystem(new Renderer());
        var tiles = new List<TerrainTile>();
        rt.Scenes.Register("Hills", r =>
        {
            for (int i = 0; i < 2; i++)
            {
                var field = new HeightField(9, 9, 2f);
                field.Fill((x, z) => MathF.Sin(x) + z * 0.1f);
                var t = r.CreateObject("Tile").AddComponent<TerrainTile>();
                t.Data = field;
                tiles.Add(t);
            }
        });
        rt.LoadSceneNow("Hills");
        // Checked first because Assert.All passes on an empty list.
        Assert.Equal(2, tiles.Count);
        // Must come before CurrentMesh is read, since that read builds a missing surface and would
        // hide the difference.
        Assert.All(tiles, t => Assert.Equal(drawn, t.HasSurface));
        // Either way the surface is there when asked for.
        Assert.All(tiles, t => Assert.Equal(2 * 8 * 8, t.CurrentMesh!.TriangleCount));
    }

    [Fact]
    public void StaticBatchMergesByMaterialAndRemovesTheOriginals()
    {
        var rt = new Runtime(new Log());
        SceneObject root = null!;
        var renderers = new List<MeshRenderer>();
        rt.Build(() =>
        {
            root = rt.CreateObject("props");
            root.Transform.Position = new Vector3(0, 5, 0);
            var box = MeshFactory.Box(Vector3.One, Colour.White);
            for (int i = 0; i < 6; i++)
            {
                var o = rt.CreateObject("p", root);
                o.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                // Alternating colours make two groups of three; the lamp added below is red too,
                // so red ends with four boxes and blue with three.
                r.Material = Material.Lit(i % 2 == 0 ? Colour.Red : Colour.Blue);
                renderers.Add(r);
            }
            // Half transparent, so it must be left out of the merge; it is also kept out of the
            // renderers list, whose members are all expected to be destroyed.
            var glass = rt.CreateObject("glass", root).AddComponent<MeshRenderer>();
            glass.Mesh = box;
            glass.Material = Material.Lit(Colour.White.WithAlpha(0.5f));
            // Merged like the others, but its object holds something else as well.
            var lamp = rt.CreateObject("lamp", root);
            lamp.Transform.LocalPosition = new Vector3(10, 0, 0);
            var lit = lamp.AddComponent<MeshRenderer>();
            lit.Mesh = box;
            lit.Material = Material.Lit(Colour.Red);
            lamp.Add(new Holder());
            renderers.Add(lit);
        });
        // Collected before Combine destroys the renderers, so the objects can still be checked
        // afterwards. The lamp was added last and sits at index 6.
        var objects = renderers.ConvertAll(r => r.Object);
        // Counts the renderers merged, six boxes and the lamp, not the batches made.
        Assert.Equal(7, StaticBatch.Combine(root));
        // The originals are gone, so nothing keeps their meshes, and so are the objects they left
        // bare; one that holds something else stays, without its renderer.
        Assert.All(renderers, r => Assert.True(r.IsDestroyed));
        Assert.All(objects.Take(6), o => Assert.True(o.IsDestroyed));
        Assert.False(objects[6].IsDestroyed);
        Assert.Null(objects[6].GetComponent<MeshRenderer>());
        // Sorted so the order of children does not matter; ordinal order puts the capital S ahead
        // of the lower case names.
        Assert.Equal(new[] { "StaticBatch", "StaticBatch", "glass", "lamp" }, root.Transform.Children.Select(t => t.Object.Name).Order(StringComparer.Ordinal));
        var batches = new List<MeshRenderer>();
        foreach (var t in root.Transform.Children)
            if (t.Object.Name == "StaticBatch") batches.Add(t.Object.GetComponent<MeshRenderer>()!);
        Assert.Equal(2, batches.Count);
        // A box has 24 vertices, four for each face, so three blue boxes give 72 and four red ones
        // 96.
        Assert.Equal(new[] { 72, 96 }, batches.Select(b => b.Mesh!.VertexCount).Order());
        var union = batches[0].WorldBounds.Encapsulate(batches[1].WorldBounds);
        // The root's height of 5 has to be baked in: boxes centred at x 0 to 10 and y 5, each
        // reaching half a metre, give these corners.
        Assert.Equal(new Vector3(-0.5f, 4.5f, -0.5f), union.Min);
        Assert.Equal(new Vector3(10.5f, 5.5f, 0.5f), union.Max);
        // The see-through one and the two batches.
        Assert.Equal(3, RenderWorld.For(rt).Drawables.Count);
    }

    /// <summary>
    /// Adds no behaviour; its presence alone stops an object from counting as bare once its
    /// renderer has been merged.
    /// </summary>
    private sealed class Holder : Component;

    [Fact]
    public void StaticBatchSplitsOnlyTheDenseCellsAndKeepsEveryTriangle()
    {
        var rt = new Runtime(new Log());
        SceneObject root = null!;
        rt.Build(() =>
        {
            root = rt.CreateObject("town");
            var box = MeshFactory.Box(Vector3.One, Colour.White);
            // One corner of a 128 m cell crowded with boxes (12 triangles each), a lone box in the next cell.
            for (int i = 0; i < 40; i++)
            {
                var o = rt.CreateObject("p", root);
                // The index cycles through four spots, (10, 10), (100, 10), (10, 100) and (100,
                // 100), with ten boxes stacked on each, one spot per 64 m quarter of the cell.
                o.Transform.LocalPosition = new Vector3(i % 2 == 0 ? 10 : 100, 0, i % 4 < 2 ? 10 : 100);
                o.AddComponent<MeshRenderer>().Mesh = box;
            }
            var lone = rt.CreateObject("lone", root);
            lone.Transform.LocalPosition = new Vector3(200, 0, 10);
            lone.AddComponent<MeshRenderer>().Mesh = box;
        });
        Assert.Equal(41, StaticBatch.Combine(root, 128f, splitAbove: 200, smallestCell: 32f));
        var batches = new List<MeshRenderer>();
        foreach (var t in root.Transform.Children)
            if (t.Object.Name == "StaticBatch") batches.Add(t.Object.GetComponent<MeshRenderer>()!);
        // 480 triangles in the crowded cell: split in four quarters of 120, each under the limit; the lone box stays whole.
        Assert.Equal(5, batches.Count);
        // 41 boxes of 12 triangles, 492 in all: splitting may neither drop nor repeat one.
        Assert.Equal(41 * 12, batches.Sum(b => b.Mesh!.Indices.Length / 3));
        // A batch holding boxes from two spots would be over 90 m wide, so this proves that each
        // covers one spot.
        Assert.All(batches, b => Assert.True(b.WorldBounds.Max.X - b.WorldBounds.Min.X < 2f));
        // The quarters still come and go with distance as their whole cell would: a far half of the town keeps its windows.
        var crowded = batches.Where(b => b.WorldBounds.Min.X < 128f).ToList();
        // The whole cell's contents run from 10 - 0.5 to 100 + 0.5, though each quarter's own
        // bounds are only a metre wide.
        Assert.All(crowded, b => Assert.Equal(new Vector3(9.5f, -0.5f, 9.5f), b.DistanceBounds!.Value.Min));
        Assert.All(crowded, b => Assert.Equal(new Vector3(100.5f, 0.5f, 100.5f), b.DistanceBounds!.Value.Max));
    }

    [Fact]
    public void StaticBatchKeepsSurfacesApartSoEachIsPaintedAsItsOwn()
    {
        var rt = new Runtime(new Log());
        SceneObject root = null!;
        rt.Build(() =>
        {
            root = rt.CreateObject("ground");
            var box = MeshFactory.Box(Vector3.One, Colour.White);
            // Asphalt appears twice, so four boxes must give three batches: equal surfaces merge
            // and different ones stay apart.
            var kinds = new[] { SurfaceKind.Asphalt, SurfaceKind.Pavement, SurfaceKind.Asphalt, SurfaceKind.None };
            for (int i = 0; i < kinds.Length; i++)
            {
                var r = rt.CreateObject("p", root).AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = Material.Of(kinds[i]);
            }
        });
        Assert.Equal(4, StaticBatch.Combine(root));
        var surfaces = new List<SurfaceKind>();
        foreach (var t in root.Transform.Children)
            if (t.Object.Name == "StaticBatch") surfaces.Add(t.Object.GetComponent<MeshRenderer>()!.Material.Surface);
        // Sorts by enum value, so the expected list follows the numeric order of SurfaceKind
        // rather than the order the batches were made in.
        surfaces.Sort();
        Assert.Equal(new[] { SurfaceKind.None, SurfaceKind.Asphalt, SurfaceKind.Pavement }, surfaces);
    }

    [Fact]
    public void DetailTextureTilesAndEachChannelVaries()
    {
        var px = DetailTexture.Make(7);
        int n = DetailTexture.Size;
        Assert.Equal(n * n * 4, px.Length);
        // Pixels are four bytes wide, but only the first three channels are checked.
        for (int ch = 0; ch < 3; ch++)
        {
            int lo = 255, hi = 0;
            double seam = 0, inner = 0;
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    int v = px[(y * n + x) * 4 + ch];
                    lo = Math.Min(lo, v);
                    hi = Math.Max(hi, v);
                }
                // Across the wrap the texture steps no more than between neighbours inside it.
                seam += Math.Abs(px[(y * n + n - 1) * 4 + ch] - px[(y * n) * 4 + ch]);
                // The yardstick is one pair of neighbouring columns in the middle, summed over the
                // same rows as the seam.
                inner += Math.Abs(px[(y * n + n / 2 - 1) * 4 + ch] - px[(y * n + n / 2) * 4 + ch]);
            }
            Assert.True(hi - lo > 120, $"channel {ch} spans {lo}..{hi}");
            // The extra n allows one step of difference per row, so a channel that happens to be
            // smooth in the middle does not fail on rounding.
            Assert.True(seam < inner * 2 + n, $"channel {ch} seam {seam} against {inner} inside");
        }
    }

    [Fact]
    public void ScreenSleepPokesWhileAskedAndSaysOnceWhenItCannot()
    {
        var calls = new List<string>();
        var rt = new Runtime(new Log());
        // The first delegate answers whether a program can be used and the second stands in for
        // running it, so no real command starts.
        var sleep = rt.AddSystem(new ScreenSleep(p => p == "xdg-screensaver", (p, a) => calls.Add(p + " " + string.Join(' ', a))));
        Frames(rt, 10);
        Assert.Empty(calls);
        sleep.KeepAwake = true;
        Frames(rt, 1);
        // 65 s of frames: three calls in all show that the reset is repeated while asked for, yet
        // not sent on every frame.
        Frames(rt, 10 * 65, 0.1);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(3, calls.Count);
            Assert.All(calls, c => Assert.Equal("xdg-screensaver reset", c));
        }

        var log = new Log();
        var rt2 = new Runtime(log);
        // No program is available here, and the runner throws if it is called regardless.
        rt2.AddSystem(new ScreenSleep(_ => false, (_, _) => throw new InvalidOperationException("must not run"))).KeepAwake = true;
        // 70 s, longer than the stretch that gave three resets above, so a message logged on each
        // attempt would show up more than once.
        Frames(rt2, 700);
        Assert.Equal(1, log.Snapshot().Count(l => l == "screen sleep: no way to keep the screen awake here"));
    }
}
