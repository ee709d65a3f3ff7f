using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.Terrain;
using StbImageSharp;
using Xunit.Abstractions;

namespace HitchHaul.Platform.Tests.Graphics;

/// <summary>
/// Runs the real window for a few frames and checks the picture was drawn. Needs a display
/// (xvfb-run gives one); set HH_SCREENSHOT_DIR to keep the pictures for a look.
/// </summary>
[Collection(HitchHaul.Platform.Tests.Support.OnScreenCollection.Name)]
public sealed class OnScreenTests
{
    private readonly ITestOutputHelper _out;

    public OnScreenTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void DemoSceneIsDrawnLitShadowedFoggedAndAtNight()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var dir = Environment.GetEnvironmentVariable("HH_SCREENSHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "hh-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);

        var cases = new (string name, bool night, bool fog, int quality)[]
        {
            ("day-q4", false, false, 4),
            ("day-fog-q2", false, true, 2),
            ("night-q5", true, false, 5),
            ("day-q0", false, false, 0),
            ("debug-map-q3", false, false, 3),
        };
        Camera? map = null;
        var shots = new List<string>();
        var log = new Log();
        var rt = new Runtime(log);
        rt.AddSystem(new Renderer());
        var host = new WindowedHost { Title = "render test", Width = 960, Height = 540, MaxFrames = cases.Length * 12 };
        int frame = 0;
        rt.AddSystem(new FrameScript(() =>
        {
            int i = frame / 12, step = frame % 12;
            frame++;
            if (i >= cases.Length) return;
            var c = cases[i];
            if (step == 0)
            {
                foreach (var r in rt.Roots.ToArray()) rt.DestroyNow(r);
                DemoScene.BuildLitDemo(rt, c.night, c.fog);
                RenderSettings.For(rt).QualityLevel = c.quality;
                if (c.name.StartsWith("debug", StringComparison.Ordinal))
                {
                    var d = DebugLines.For(rt);
                    d.Visible = true;
                    d.Box(new DebugBox(new System.Numerics.Vector3(-8, 1, 8), new System.Numerics.Vector3(5, 1, 3), System.Numerics.Quaternion.Identity, Colour.Green), 10);
                    var o = rt.CreateObject("MapCamera");
                    o.Transform.Position = new System.Numerics.Vector3(0, 60, 0);
                    o.Transform.LookAt(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitZ);
                    map = o.AddComponent<Camera>();
                    map.RenderTarget = new RenderTargetSize(256, 256);
                    map.Fog = false;
                }
            }
            if (map != null) DebugLines.For(rt).Line(new System.Numerics.Vector3(-8, 0, 8), new System.Numerics.Vector3(-8, 6, 8), Colour.Red);
            if (step == 10)
            {
                var path = Path.Combine(dir, c.name + ".png");
                host.PendingScreenshots.Enqueue(path);
                shots.Add(path);
            }
        }));
        host.Run(rt);

        Assert.Equal(cases.Length, shots.Count);
        var colourCounts = new List<int>();
        foreach (var path in shots)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}: {string.Join(" | ", log.Snapshot(20))}");
            using var s = File.OpenRead(path);
            var img = ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
            var distinct = new HashSet<int>();
            for (int p = 0; p < img.Data.Length; p += 3) distinct.Add(img.Data[p] << 16 | img.Data[p + 1] << 8 | img.Data[p + 2]);
            _out.WriteLine($"{path}: {img.Width}x{img.Height}, {distinct.Count} colours");
            colourCounts.Add(distinct.Count);
            Assert.True(distinct.Count > 500, $"{path} looks blank: {distinct.Count} colours");
        }
        Assert.False(log.Contains("shader failed"), "a shader did not build");
        Assert.NotNull(map);
        Assert.NotNull(map!.TargetTexture);
        Assert.Equal(256, map.TargetTexture!.Value.Texture.Width);
    }

    [Fact]
    public void ATextureCameraDrawingOnRequestDrawsOnceThenOnlyWhenAsked()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var rt = new Runtime(new Log());
        rt.AddSystem(new Renderer());
        DemoScene.BuildLitDemo(rt, night: false, fog: false);
        var o = rt.CreateObject("MapCamera");
        o.Transform.Position = new System.Numerics.Vector3(0, 60, 0);
        o.Transform.LookAt(System.Numerics.Vector3.Zero, -System.Numerics.Vector3.UnitZ);
        var map = o.AddComponent<Camera>();
        map.RenderTarget = new RenderTargetSize(128, 128);
        map.RedrawOnRequest = true;
        var every = rt.CreateObject("EveryFrame").AddComponent<Camera>();
        every.RenderTarget = new RenderTargetSize(64, 64);
        int frame = 0;
        var drawn = new List<int>();
        var waits = new List<long>();
        bool software = false;
        rt.AddSystem(new FrameScript(() =>
        {
            drawn.Add(map.PicturesDrawn);
            waits.Add(GlLibrary.Finishes);
            software = GlLibrary.SoftwareRasteriser;
            if (++frame == 6) map.RequestRedraw();
        }));
        new WindowedHost { Title = "render test", Width = 320, Height = 180, MaxFrames = 10 }.Run(rt);
        // Frame 1 makes the texture and draws it; the request in frame 6 draws once more.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 2, 2, 2, 2 }, drawn);
        Assert.Equal(10, every.PicturesDrawn);
        // On a software rasteriser the picture drawn on request waits for each of its draws; the
        // camera drawing every frame never waits.
        if (!software) return;
        Assert.True(waits[6] - waits[5] >= 3, $"the requested picture waited {waits[6] - waits[5]} times");
        Assert.Equal(waits[2], waits[5]);
    }

    /// <summary>
    /// A camera with nothing to draw clears the window itself, skipping the scene texture: its picture
    /// is the one the scene texture gives once something (here out of sight) is in the world, at a
    /// reduced render scale, with edge smoothing, and supersampled.
    /// </summary>
    [Fact]
    public void ACameraWithNothingToDrawGivesTheSamePictureWithoutTheSceneTexture()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "hh-clear-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int[] qualities = { 0, 4, 5 };
        var rt = new Runtime(new Log());
        var renderer = rt.AddSystem(new Renderer());
        var camera = rt.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearColour = Colour.FromHex("#0E1620");
        camera.DrawSky = false;
        SceneObject? behind = null;
        var host = new WindowedHost { Title = "render test", Width = 320, Height = 180, MaxFrames = qualities.Length * 8 };
        var sceneWidths = new List<int>();
        int frame = 0;
        rt.AddSystem(new FrameScript(() =>
        {
            int i = frame / 8, step = frame % 8;
            frame++;
            if (i >= qualities.Length) return;
            sceneWidths.Add(renderer.Stats.SceneWidth);
            if (step == 0)
            {
                RenderSettings.For(rt).QualityLevel = qualities[i];
                if (behind != null) rt.DestroyNow(behind);
                behind = null;
            }
            if (step == 2) host.PendingScreenshots.Enqueue(Path.Combine(dir, $"clear-q{qualities[i]}.png"));
            if (step == 4)
            {
                behind = rt.CreateObject("Behind");
                behind.Transform.Position = new System.Numerics.Vector3(0, 0, 50);
                behind.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(System.Numerics.Vector3.One, Colour.FromHex("#FF0000"));
            }
            if (step == 6) host.PendingScreenshots.Enqueue(Path.Combine(dir, $"scene-q{qualities[i]}.png"));
        }));
        host.Run(rt);

        // No scene texture until the box comes (step 4, seen from step 5 on).
        Assert.Equal(0, sceneWidths[4]);
        Assert.True(sceneWidths[6] > 0, "the box did not bring the scene texture");
        foreach (int q in qualities)
        {
            var clear = File.ReadAllBytes(Path.Combine(dir, $"clear-q{q}.png"));
            var scene = File.ReadAllBytes(Path.Combine(dir, $"scene-q{q}.png"));
            var img = ImageResult.FromMemory(clear, ColorComponents.RedGreenBlue);
            Assert.Equal(new byte[] { 0x0E, 0x16, 0x20 }, img.Data[..3]);
            Assert.True(clear.AsSpan().SequenceEqual(scene), $"quality {q}: the pictures differ");
        }
    }

    /// <summary>
    /// A merged batch is on the device only once drawn: its arrays are let go, it goes on being
    /// drawn with all its triangles, and its device copy is freed once the batch itself has gone.
    /// </summary>
    [Fact]
    public void AStaticBatchLetsGoOfItsArraysOnceUploadedAndItsDeviceCopyOnceGone()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var (rt, renderer, held, mesh) = BatchScene();
        int frame = 0, onGpuWithBatch = 0, onGpuAfter = 0;
        var triangles = new List<int>();
        bool releasedAfterFirst = false, releasedBefore = true;
        rt.AddSystem(new FrameScript(() =>
        {
            frame++;
            if (frame == 1) releasedBefore = held.Batch!.Mesh!.Released;
            if (frame == 2) releasedAfterFirst = held.Batch!.Mesh!.Released;
            if (frame >= 2 && frame <= 4) triangles.Add(renderer.Stats.Triangles);
            if (frame == 4)
            {
                onGpuWithBatch = renderer.Stats.MeshesOnGpu;
                rt.DestroyNow(held.Batch!.Object);
                held.Batch = null;
            }
            if (frame == 5)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            if (frame == 320) onGpuAfter = renderer.Stats.MeshesOnGpu;
        }));
        new WindowedHost { Title = "render test", Width = 320, Height = 180, MaxFrames = 320 }.Run(rt);
        Assert.False(releasedBefore, "released before its first draw");
        Assert.True(releasedAfterFirst, "kept its arrays after its first draw");
        // Drawn whole every frame after the arrays went (a box is 12 triangles).
        Assert.Equal(new[] { 60, 60, 60 }, triangles);
        Assert.False(mesh.TryGetTarget(out _), "the batch's mesh outlived it");
        Assert.Equal(onGpuWithBatch - 1, onGpuAfter);
    }

    /// <summary>
    /// A loaded scene's merged scenery goes on the device on the first draw after the load, the part
    /// behind the camera as well, and the renderer says how much it let go before it draws; a batch
    /// made later waits for its first draw as before.
    /// </summary>
    [Fact]
    public void ALoadedScenesBatchesAreAllUploadedOnItsFirstDrawAndTheirArraysReported()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var rt = new Runtime(new Log());
        var renderer = rt.AddSystem(new Renderer());
        var batches = new List<MeshRenderer>();
        TerrainTile tile = null!;
        long arrays = 0;
        rt.Scenes.Register("Street", r =>
        {
            var cam = r.CreateObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(0, 2, 10);
            cam.Transform.LookAt(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY);
            cam.AddComponent<Camera>().IsMain = true;
            // One cell in view, one far behind the camera.
            foreach (float z in new[] { 0f, 400f })
            {
                var props = r.CreateObject("Props");
                for (int i = 0; i < 3; i++)
                {
                    var o = r.CreateObject("Box", props);
                    o.Transform.Position = new System.Numerics.Vector3(i * 2, 0, z);
                    var mr = o.AddComponent<MeshRenderer>();
                    mr.Mesh = MeshFactory.Box(System.Numerics.Vector3.One, Colour.White);
                    mr.Material = Material.Lit(Colour.FromHex("#40A060"));
                }
                StaticBatch.Combine(props);
                batches.Add(Assert.Single(props.GetComponentsInChildren<MeshRenderer>()));
            }
            // A terrain tile is only ever drawn too, switched off or not (the map draws them all).
            var field = new HeightField(9, 9, 2f);
            field.Fill((x, z) => MathF.Sin(x) + z * 0.1f);
            tile = r.CreateObject("Tile").AddComponent<TerrainTile>();
            tile.Data = field;
            tile.Enabled = false;
            foreach (var b in batches) arrays += b.Mesh!.ArrayBytes;
        });
        var reports = new List<(int frame, long bytes, int triangles)>();
        int frame = 0;
        renderer.DeviceCopiesMade += bytes => reports.Add((frame, bytes, renderer.Stats.Triangles));
        bool heldBeforeDraw = false;
        MeshRenderer? later = null;
        bool laterReleasedUndrawn = true;
        rt.AddSystem(new FrameScript(() =>
        {
            frame++;
            if (frame == 1) heldBeforeDraw = batches.TrueForAll(b => !b.Mesh!.Released);
            if (frame == 3)
            {
                // Built outside a scene load and out of view: kept until it is first drawn.
                var props = rt.CreateObject("Later");
                var o = rt.CreateObject("Box", props);
                o.Transform.Position = new System.Numerics.Vector3(0, 0, 500);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = MeshFactory.Box(System.Numerics.Vector3.One, Colour.White);
                mr.Material = Material.Lit(Colour.White);
                StaticBatch.Combine(props);
                later = props.GetComponentsInChildren<MeshRenderer>()[0];
            }
            if (frame == 5) laterReleasedUndrawn = later!.Mesh!.Released;
        }));
        rt.LoadSceneNow("Street");
        // The tile's surface is made with the scene, so its arrays count among what the first draw lets go.
        arrays += tile.CurrentMesh!.ArrayBytes;
        new WindowedHost { Title = "render test", Width = 320, Height = 180, MaxFrames = 5 }.Run(rt);
        Assert.True(heldBeforeDraw, "arrays let go before the first draw");
        Assert.All(batches, b => Assert.True(b.Mesh!.Released));
        Assert.True(tile.CurrentMesh!.Released, "the switched-off tile kept its arrays");
        // Reported once, on the first frame, before anything of it was drawn.
        var report = Assert.Single(reports);
        Assert.Equal((1, arrays, 0), report);
        Assert.False(laterReleasedUndrawn, "a batch made mid-run was uploaded before it was drawn");
    }

    private sealed class Held
    {
        public MeshRenderer? Batch;
    }

    /// <summary>Five boxes merged into one batch before a camera; made apart so no reference to the batch stays on the test's stack.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Runtime, Renderer, Held, WeakReference<MeshData>) BatchScene()
    {
        var rt = new Runtime(new Log());
        var renderer = rt.AddSystem(new Renderer());
        SceneObject props = null!;
        rt.Build(() =>
        {
            var cam = rt.CreateObject("Camera");
            cam.Transform.Position = new System.Numerics.Vector3(5, 2, 12);
            cam.Transform.LookAt(new System.Numerics.Vector3(5, 0, 0), System.Numerics.Vector3.UnitY);
            cam.AddComponent<Camera>().IsMain = true;
            props = rt.CreateObject("Props");
            var box = MeshFactory.Box(System.Numerics.Vector3.One, Colour.White);
            for (int i = 0; i < 5; i++)
            {
                var o = rt.CreateObject("Box", props);
                // All in one ground cell, so one batch.
                o.Transform.Position = new System.Numerics.Vector3(i * 2 + 1, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = Material.Lit(Colour.FromHex("#C04020"));
            }
        });
        Assert.Equal(5, StaticBatch.Combine(props));
        var batch = Assert.Single(props.GetComponentsInChildren<MeshRenderer>());
        Assert.True(batch.Mesh!.DropArraysOnUpload);
        return (rt, renderer, new Held { Batch = batch }, new WeakReference<MeshData>(batch.Mesh));
    }

    /// <summary>Runs an action in each frame's draw phase, before the renderer.</summary>
    private sealed class FrameScript(Action step) : EngineSystem
    {
        public override int Order => 0;
        protected internal override void BeginFrame() => step();
    }
}
