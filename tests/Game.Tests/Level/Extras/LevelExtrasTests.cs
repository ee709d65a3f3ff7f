/*
 * Runs the LevelExtras builders, and the in-game map, against play scenes built from the real
 * level data. A test first calls Load, which builds the scene and returns the matching level
 * definition, then adds the extra inside Rt.Build and steps frames before looking at the outcome.
 * Expected values such as turns, clearances and plate heights are worked out here from the route
 * and the colliders, so they check the builders independently. The fixture owns the runtime and is
 * disposed after each test.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Level.Extras;

/// <summary>The builders on the real level scene.</summary>
public class LevelExtrasTests : IDisposable
{
    private readonly GameFixture _f = new(adLatency: 0.2);

    public void Dispose() => _f.Dispose();

    private Runtime Rt => _f.Rt;

    /// <summary>
    /// The scene and the returned definition use the same index, so route checks apply to the level
    /// that was built.
    /// </summary>
    private LevelDefinition Load(bool city, int level)
    {
        _f.BuildPlayScene(city, level);
        return LevelFile.For(city, Rt.Log)[level];
    }

    /// <summary>
    /// Gives height as a function of the two ground coordinates. The city is flat and ignores both;
    /// the country samples its terrain.
    /// </summary>
    private static Func<float, float, float> Ground(bool city) => city
        ? static (_, _) => CityLayout.GroundHeight
        : OffroadTerrain.For(LevelFile.For(false, new Platform.Diagnostics.Log())).HeightAt;

    [Fact]
    public void AnOverturnedTruckEndsTheLevelButDrivingOffDoesNot()
    {
        Load(city: false, level: 1);
        var truck = Rt.FindWithTag("PlayerTractor")!;
        var detectors = LevelExtras.AddFallDetectors(Rt, truck);
        var roof = Assert.Single(detectors).Object.GetComponent<BoxCollider>()!;
        // The plate rests on the rig's highest point: no part of the body reaches above its underside.
        var shape = truck.GetComponent<CompoundCollider>()!;
        // The plate's position is its middle, so half the thickness comes off to reach the
        // underside.
        float underside = roof.Transform.LocalPosition.Y - LevelExtras.DetectorThickness / 2f;
        // A part's top is its own centre plus the shape's centre plus half its height, all in the
        // truck's space. The millimetre allows for float rounding.
        Assert.All(shape.Parts, part => Assert.True(part.Center.Y + shape.Center.Y + part.Size.Y / 2f <= underside + 1e-3f));
        Assert.InRange(underside, 2.5f, 4.5f);

        // An upright truck must survive two seconds' worth of ordinary frames at 60 a second, or
        // the later game over would prove nothing.
        _f.Frames(120);
        Assert.False(Rt.FindFirst<PlayUI>()!.OverPanel!.ActiveSelf);

        var body = truck.GetComponent<RigidBody>()!;
        var p = truck.Transform.Position;
        // Half a turn about the world's Z axis puts the roof below. Since the underside is at most
        // 4.5 m up, lifting by 4.5 m keeps it from starting below the truck's former origin
        // height.
        body.Teleport(p + new Vector3(0, 4.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * truck.Transform.Rotation);
        _f.RunUntil(() => Rt.FindFirst<PlayUI>()!.OverPanel!.ActiveSelf, limitSeconds: 5);
    }

    [Fact]
    public void EveryCargoLoadOfATrailerGetsADetector()
    {
        Load(city: true, level: 1);
        var hitched = Rt.FindAll<CargoHandler>(includeInactive: true);
        Assert.NotEmpty(hitched);
        foreach (var h in hitched)
        {
            var made = LevelExtras.AddFallDetectors(Rt, h.Object);
            // One detector for each load and one for the trailer itself: three loads make four.
            // Inactive loads are included.
            Assert.Equal(h.CargoList.Length + 1, made.Count);
            foreach (var load in h.CargoList) Assert.NotNull(load!.GetComponent<OnFall>());
        }
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    [InlineData(true, 9)]
    [InlineData(false, 12)]
    public void TrafficKeepsOffTheRouteAndMoves(bool city, int level)
    {
        var spec = Load(city, level);
        // Only the country has tracks; the city passes null.
        var tracks = city ? null : OffroadTerrain.For(LevelFile.For(false, Rt.Log)).Tracks;
        SceneObject traffic = null!;
        Rt.Build(() => traffic = LevelExtras.BuildTraffic(Rt, spec, city, Ground(city), tracks));
        var movers = traffic.GetComponentsInChildren<WayPoints>();
        Assert.NotEmpty(movers);
        var before = movers.Select(m => m.Transform.Position).ToArray();
        _f.Frames(60);
        for (int i = 0; i < movers.Count; i++)
        {
            Assert.NotEqual(before[i], movers[i].Transform.Position);
            foreach (var point in movers[i].wayPointList)
            {
                var q = new Vector2(point!.Position.X, point.Position.Z);
                // Measures each waypoint against every leg of the route, not just its corner
                // points, since a long leg can pass close by while both its ends are far away. A
                // centimetre is allowed for rounding.
                for (int k = 1; k < spec.Route.Count; k++)
                    Assert.True(Distance(q, spec.Route[k - 1], spec.Route[k]) >= LevelExtras.TrafficClearance - 0.01f);
            }
        }
        // Traffic carries no colliders, so it has nothing for the truck to strike.
        Assert.Empty(traffic.GetComponentsInChildren<Collider>());
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Projects the point onto the segment and clamps to its ends. For a = (0,0), b = (10,0), p
        // = (13,4), t is 1.3, clamped to 1, and the distance is 5. The tiny floor avoids dividing
        // by zero when both ends coincide.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(true, 4)]
    public void RouteGuidesCurveAtEveryTurnAndSweep(bool city, int level)
    {
        var spec = Load(city, level);
        int turns = 0;
        // The first and last points are skipped because a turn needs a leg on either side.
        for (int i = 1; i < spec.Route.Count - 1; i++)
        {
            var din = Vector2.Normalize(spec.Route[i] - spec.Route[i - 1]);
            var dout = Vector2.Normalize(spec.Route[i + 1] - spec.Route[i]);
            // The angle between the two headings: legs along (1,0) and (0,1) have a dot product of
            // 0 and turn by 90 degrees. The clamp stops rounding just above 1 from making the arc
            // cosine NaN.
            if (MathF.Acos(Math.Clamp(Vector2.Dot(din, dout), -1f, 1f)) * 180f / MathF.PI >= LevelExtras.GuideMinTurn) turns++;
        }
        SceneObject guide = null!;
        Rt.Build(() => guide = LevelExtras.BuildRouteGuide(Rt, spec, Ground(city)));
        var sweeps = guide.GetComponentsInChildren<WayPointsTarget>();
        var paths = guide.GetComponentsInChildren<EditorPAth>();
        Assert.Equal(turns, paths.Count);
        // Guards against a straight level, where zero paths for zero turns would pass without
        // testing anything.
        Assert.True(turns > 0, "the level chosen should turn");
        var start = sweeps.Select(s => s.Transform.Position).ToArray();
        _f.Frames(30);
        foreach (var p in paths) Assert.Equal(13, p.PathLine!.PointCount);
        for (int i = 0; i < sweeps.Count; i++) Assert.NotEqual(start[i], sweeps[i].Transform.Position);
    }

    [Fact]
    public void TheTerrainSwitchHidesTheCountryBehindTheViewer()
    {
        Load(city: false, level: 1);
        Transform viewer = null!;
        Rt.Build(() =>
        {
            // Near the south edge, looking south: the two northern rows of tiles lie wholly behind.
            viewer = Rt.CreateObject("Viewer").Transform;
            // An unrotated viewer looks toward -Z, so half a turn about Y faces it south, toward
            // +Z.
            viewer.SetPositionAndRotation(new Vector3(-20, 8, 264), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            LevelExtras.AddTerrainSwitch(Rt, Rt.CreateObject("Extras"), viewer);
        });
        _f.Frames(2);
        var tiles = Rt.FindAll<TerrainTile>(includeInactive: false);
        Assert.Equal(9, tiles.Count);
        // Only tiles with positive Z may stay on. The switch works through Enabled and leaves the
        // objects active, which is why the search above still finds all nine.
        foreach (var t in tiles) Assert.Equal(t.Transform.Position.Z > 0, t.Enabled);

        // Facing north from the south edge puts the whole country in front, so every tile must
        // return.
        viewer.Rotation = Quaternion.Identity;
        _f.Frames(1);
        Assert.All(tiles, t => Assert.True(t.Enabled));
    }
    [Fact]
    public void TheMapFollowsTheTruckDrawingAnewOnlyPastAStepAndKeepsTheStopAtItsEdge()
    {
        var spec = Load(city: false, level: 15);
        _f.Frames(60);
        var ui = Rt.FindFirst<PlayUI>()!;
        ui.Map!.SetActive(true);
        _f.Frames(1);
        var view = ui.Map.GetComponent<MapView>()!;
        var cam = view.MapCamera!;
        // Half the frame's size, because mark positions are measured from its centre. If the view
        // has no separate image, the map's own rectangle serves.
        var frame = (view.Image ?? ui.Map).GetComponent<UiRect>()!.Size / 2f;
        UiRect Mark(string name) => Rt.FindAll<UiRect>(includeInactive: true).Single(r => r.Object.Name == name);
        static bool Shown(UiRect r) => r.Object.GetComponent<Image>()!.Enabled;
        bool InFrame(UiRect r) => Shown(r) && MathF.Abs(r.AnchoredPosition.X) <= frame.X && MathF.Abs(r.AnchoredPosition.Y) <= frame.Y;
        var truck = Rt.FindWithTag("PlayerTractor")!.Transform;
        var stop = Mark("StopMark");

        // Zoomed in, far from the stop: the stop is held at the frame's edge.
        cam.FieldOfView = ZoomInZoomOut.MinFieldOfView;
        _f.Frames(1);
        var start = truck.Position;
        var towards = spec.Stop.Pose.Point - new Vector2(start.X, start.Z);
        // The stop must lie beyond the 120 m driven later, so the truck never passes it and the
        // direction stays valid.
        Assert.True(towards.Length() > 120);
        Assert.True(InFrame(Mark("TruckMark")));
        Assert.True(Shown(stop));
        // On each axis, how far the mark's centre is past the line where its border meets the
        // frame. With a half-width of 200 and a 20 wide mark, X = 190 gives 0. The larger axis
        // counts, so zero means it touches at least one side.
        float edge = MathF.Max(MathF.Abs(stop.AnchoredPosition.X) - (frame.X - stop.Size.X / 2f), MathF.Abs(stop.AnchoredPosition.Y) - (frame.Y - stop.Size.Y / 2f));
        Assert.InRange(edge, -0.5f, 0.5f);

        // Driving 40 m towards the stop, a metre a frame: the marks follow every frame, the picture is drawn at most once more.
        var step = Vector3.Normalize(new Vector3(towards.X, 0, towards.Y));
        // Redraws is a running total, so later checks use the difference from here.
        int before = view.Redraws;
        var drawnFrom = cam.Transform.Position;
        for (int i = 1; i <= 40; i++)
        {
            truck.Position = start + step * i;
            _f.Frames(1);
            Assert.True(InFrame(Mark("TruckMark")));
        }
        Assert.InRange(view.Redraws - before, 0, 1);
        Assert.All(Rt.FindAll<UiRect>(includeInactive: true).Where(r => r.Object.Name == "RouteDot" && Shown(r)),
            d => Assert.True(MathF.Abs(d.AnchoredPosition.X) <= frame.X && MathF.Abs(d.AnchoredPosition.Y) <= frame.Y));

        // Further on, the view has left the first picture: it is drawn again where the truck is.
        truck.Position = start + step * 120;
        _f.Frames(1);
        Assert.True(view.Redraws - before >= 1);
        // Height is dropped from both positions, so only travel over the ground counts as the
        // picture having moved.
        Assert.True(Vector3.Distance(cam.Transform.Position with { Y = 0 }, drawnFrom with { Y = 0 }) > 60f);
        Assert.True(InFrame(Mark("TruckMark")));
    }

    [Fact]
    public void ZoomingTheMapInHidesTheMarksThatWouldLeaveItsFrameAndDrawsItAnew()
    {
        Load(city: true, level: 2);
        _f.Frames(60);
        var ui = Rt.FindFirst<PlayUI>()!;
        Assert.False(ui.Map!.ActiveSelf);
        ui.Map.SetActive(true);
        _f.Frames(1);
        var view = ui.Map.GetComponent<MapView>()!;
        var dots = Rt.FindAll<UiRect>(includeInactive: true).Where(r => r.Object.Name == "RouteDot").ToList();
        Assert.NotEmpty(dots);
        static bool Shown(UiRect r) => r.Object.GetComponent<Image>()!.Enabled;
        int shownBefore = dots.Count(Shown);
        Assert.True(shownBefore > 0);

        int redraws = view.Redraws;
        // A third of the field of view zooms in, pushing the dots outward from the centre.
        view.MapCamera!.FieldOfView /= 3f;
        _f.Frames(1);
        Assert.Equal(redraws + 1, view.Redraws);
        var frame = (view.Image ?? ui.Map).GetComponent<UiRect>()!.Size / 2f;
        Assert.True(dots.Count(Shown) < shownBefore);
        // Some dots must remain, or hiding them all would satisfy the checks that follow.
        Assert.Contains(dots, Shown);
        Assert.All(dots.Where(Shown), d => Assert.True(MathF.Abs(d.AnchoredPosition.X) < frame.X && MathF.Abs(d.AnchoredPosition.Y) < frame.Y));
        // A hidden dot must have a reason: its border would cross the frame on at least one axis.
        // With a half-width of 100 and a dot 10 wide, that begins at 95.
        Assert.All(dots.Where(d => !Shown(d)), d => Assert.True(MathF.Abs(d.AnchoredPosition.X) > frame.X - d.Size.X / 2f || MathF.Abs(d.AnchoredPosition.Y) > frame.Y - d.Size.Y / 2f));

        view.MapCamera.FieldOfView *= 3f;
        _f.Frames(1);
        // Hiding must be reversible: the original zoom brings back the same number of dots.
        Assert.Equal(shownBefore, dots.Count(Shown));
    }
}
