using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Hosting;
using HitchHaul.Platform.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace HitchHaul.Platform.Tests.Graphics;

/// <summary>
/// The world's extras drawn for real: a procedural surface is not flat colour, a contact shadow
/// darkens the ground under its object where no shadow map is drawn, and a spot light brightens
/// the ground it points at. One camera looks straight down at a grey ground.
/// </summary>
[Collection(HitchHaul.Platform.Tests.Support.OnScreenCollection.Name)]
public sealed class WorldLookOnScreenTests
{
    private readonly ITestOutputHelper _out;

    public WorldLookOnScreenTests(ITestOutputHelper output) => _out = output;

    private sealed record Case(string Name, SurfaceKind Surface, bool Contact, bool Spot, int Quality, bool Slab = false);

    [Fact]
    public void Surfaces_contact_shadows_and_spot_lights_change_the_picture_where_they_should()
    {
        if (!WindowedHost.DisplayAvailable())
        {
            _out.WriteLine("no display: on-screen test skipped (run under xvfb-run)");
            return;
        }
        var dir = Environment.GetEnvironmentVariable("HH_SCREENSHOT_DIR") ?? Path.Combine(Path.GetTempPath(), "hh-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var cases = new[]
        {
            new Case("flat", SurfaceKind.None, false, false, 2),
            // The fastest level paints no detail, so it costs what it did.
            new Case("asphalt-q0", SurfaceKind.Asphalt, false, false, 0),
            new Case("asphalt", SurfaceKind.Asphalt, false, false, 2),
            new Case("grass-q4", SurfaceKind.Grass, false, false, 4),
            // Contact shadows and headlights fall on the ground's surfaces (plain materials keep the plain program).
            new Case("contact-q0", SurfaceKind.Asphalt, true, false, 0),
            new Case("contact-q4", SurfaceKind.Asphalt, true, false, 4),
            // What stands in the footprint (a vehicle's body, plain) is not darkened by it, however low.
            new Case("contact-under-slab-q0", SurfaceKind.Asphalt, true, false, 0, Slab: true),
            new Case("asphalt-q4", SurfaceKind.Asphalt, false, false, 4),
            new Case("spot", SurfaceKind.Asphalt, false, true, 0),
            new Case("spot-plain", SurfaceKind.None, false, true, 0),
        };
        var log = new Log();
        var rt = new Runtime(log);
        rt.AddSystem(new Renderer());
        const int framesEach = 8;
        var host = new WindowedHost { Title = "world look test", Width = 640, Height = 360, MaxFrames = cases.Length * framesEach };
        var shots = new List<string>();
        int frame = 0;
        rt.AddSystem(new FrameScript(() =>
        {
            int i = frame / framesEach, step = frame % framesEach;
            frame++;
            if (i >= cases.Length) return;
            if (step == 0) Build(rt, cases[i]);
            if (step == framesEach - 2)
            {
                var path = Path.Combine(dir, cases[i].Name + ".png");
                host.PendingScreenshots.Enqueue(path);
                shots.Add(path);
            }
        }));
        host.Run(rt);
        Assert.False(log.Contains("shader failed"), "a shader did not build");
        Assert.Equal(cases.Length, shots.Count);

        var pictures = shots.ToDictionary(p => Path.GetFileNameWithoutExtension(p)!, Load);
        float Spread(string name) => Spread3(pictures[name]);
        float Centre(string name) => Luma(pictures[name], 0.5f, 0.5f, 0.04f);
        float Side(string name) => Luma(pictures[name], 0.12f, 0.5f, 0.04f);
        foreach (var n in pictures.Keys)
            _out.WriteLine($"{n}: spread {Spread(n):0.00}, centre {Centre(n):0.0}, side {Side(n):0.0}");

        Assert.True(Spread("flat") < 0.5f, "the flat ground should be one colour");
        Assert.True(Spread("asphalt") > 1f, "asphalt should carry grain, even seen from 30 m");
        Assert.True(Spread("asphalt-q0") < 0.5f, "the fastest level draws the ground plain");
        Assert.True(Spread("grass-q4") > 3f, "grass should carry detail");
        Assert.True(Centre("contact-q0") < Side("contact-q0") * 0.7f, "the contact shadow darkens the ground under it");
        Assert.InRange(Centre("contact-under-slab-q0"), Side("contact-under-slab-q0") * 0.97f, Side("contact-under-slab-q0") * 1.03f);
        // With a shadow map the contact shadow stands down (and nothing casts: the object has no mesh).
        Assert.InRange(Centre("contact-q4"), Centre("asphalt-q4") * 0.97f, Centre("asphalt-q4") * 1.03f);
        Assert.True(Centre("spot") > Side("spot") * 1.5f, "the spot light brightens the ground it points at");
        Assert.InRange(Centre("spot-plain"), Side("spot-plain") * 0.9f, Side("spot-plain") * 1.1f);
    }

    private static void Build(Runtime rt, Case c)
    {
        foreach (var r in rt.Roots.ToArray()) rt.DestroyNow(r);
        var settings = RenderSettings.For(rt);
        settings.QualityLevel = c.Quality;
        settings.Sky = null;
        settings.FogEnabled = false;
        settings.AmbientColour = c.Spot ? Colour.FromBytes(30, 30, 36) : Colour.FromBytes(120, 126, 140);

        var sun = rt.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.2f, -1f, 0.1f)), Vector3.UnitZ);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = c.Spot ? 0.05f : 0.6f;

        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.Mesh = MeshFactory.Box(new Vector3(200, 1, 200), Colour.FromBytes(110, 110, 110));
        mr.Material = new Material { Surface = c.Surface };

        if (c.Contact)
        {
            var vehicle = rt.CreateObject("Vehicle");
            var shadow = vehicle.AddComponent<ContactShadow>();
            shadow.HalfSize = new Vector2(1.5f, 3f);
        }
        if (c.Slab)
        {
            // Lower than the footprint's reach (0.8 m), the colour of the ground, lit as it is.
            var slab = rt.CreateObject("Slab");
            slab.Transform.Position = new Vector3(0, 0.15f, 0);
            var sr = slab.AddComponent<MeshRenderer>();
            sr.Mesh = MeshFactory.Box(new Vector3(5, 0.3f, 5), Colour.FromBytes(110, 110, 110));
            sr.Material = new Material();
        }
        if (c.Spot)
        {
            var lamp = rt.CreateObject("Lamp");
            lamp.Transform.Position = new Vector3(0, 8f, 0);
            lamp.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            lamp.AddComponent<SpotLight>().Range = 30f;
        }

        var eye = rt.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0, 30, 0);
        eye.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        var cam = eye.AddComponent<Camera>();
        cam.IsMain = true;
        cam.DrawSky = false;
    }

    private static ImageResult Load(string path)
    {
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    private static float LumaAt(ImageResult img, int x, int y)
    {
        int o = (y * img.Width + x) * 3;
        return 0.299f * img.Data[o] + 0.587f * img.Data[o + 1] + 0.114f * img.Data[o + 2];
    }

    /// <summary>Mean luma of a square patch centred at (u, v), half size h, in fractions of the picture.</summary>
    private static float Luma(ImageResult img, float u, float v, float h)
    {
        int x0 = (int)((u - h) * img.Width), x1 = (int)((u + h) * img.Width);
        int y0 = (int)((v - h) * img.Height), y1 = (int)((v + h) * img.Height);
        float sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { sum += LumaAt(img, x, y); n++; }
        return sum / n;
    }

    /// <summary>Standard deviation of luma over the middle third of the picture.</summary>
    private static float Spread3(ImageResult img)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = img.Height / 3; y < img.Height * 2 / 3; y++)
            for (int x = img.Width / 3; x < img.Width * 2 / 3; x++)
            {
                float l = LumaAt(img, x, y);
                sum += l;
                sq += l * l;
                n++;
            }
        double mean = sum / n;
        return (float)Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Runs an action in each frame's draw phase, before the renderer.</summary>
    private sealed class FrameScript(Action step) : EngineSystem
    {
        public override int Order => 0;
        protected internal override void BeginFrame() => step();
    }
}
