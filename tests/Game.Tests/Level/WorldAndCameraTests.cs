/*
 * Checks the full play scene in its city and off-road variants: the remembered north-up top view,
 * which rocks and props are physics bodies, and how those bodies rest and give way. Each test
 * calls Load to build a level on the shared runtime, then finds objects by type, name or tag. It
 * acts on them through input, direct calls or velocities and lets frames pass before asserting. A
 * test that needs a second level destroys the scene's roots before loading again.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Content.Level;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.UI;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level;

/// <summary>The real level scene: the top view's remembered orientation, and props that give way.</summary>
public class WorldAndCameraTests : IDisposable
{
    private readonly GameFixture _f = new(adLatency: 0.2);

    public void Dispose() => _f.Dispose();

    private Runtime Rt => _f.Rt;

    /// <summary>
    /// The five frames let the new scene's components start before a test looks at them. Old roots
    /// are not removed here, so the caller clears them before a second call, or lookups could
    /// return objects of the earlier level.
    /// </summary>
    private void Load(bool city, int level)
    {
        _f.BuildPlayScene(city, level);
        _f.Frames(5);
    }

    /// <summary>
    /// Holds the key for one frame and lets it up for another, so that two taps in a row count as
    /// two separate presses.
    /// </summary>
    private void Tap(Key key)
    {
        Rt.Input.SetVirtualKey(key, true);
        _f.Frames(1);
        Rt.Input.SetVirtualKey(key, false);
        _f.Frames(1);
    }

    [Fact]
    public void The_top_view_starts_truck_up_the_N_key_switches_it_and_the_next_level_remembers()
    {
        Load(city: true, level: 1);
        var cam = Rt.FindFirst<VehicleCamera>()!;
        var button = Rt.FindByName(TopViewChoice.ButtonName)!;
        Assert.False(cam.TopNorthUp);
        Assert.False(button.ActiveSelf);
        Tap(Key.N); // outside the top view N does nothing
        Assert.False(cam.TopNorthUp);

        cam.SetView(VehicleCamera.TopView);
        Assert.True(button.ActiveSelf);
        Tap(Key.N);
        Assert.True(cam.TopNorthUp);
        Assert.Equal(1, _f.Store.GetInt(PrefKeys.TopViewNorthUp));
        Assert.Equal("North up", button.GetComponentInChildren<Text>()!.Content);
        var up = cam.Transform.Up;
        // North is negative Z here. A dot product above 0.99 lets the screen's up lean about 8
        // degrees from it.
        Assert.True(Vector3.Dot(up, -Vector3.UnitZ) > 0.99f, $"screen up {up}");

        Rt.FindFirst<TopViewChoice>()!.Toggle();
        Assert.False(cam.TopNorthUp);
        Assert.Equal(0, _f.Store.GetInt(PrefKeys.TopViewNorthUp));
        // Toggle has just stored 0, so the flag is set back to 1; otherwise the next level would
        // have no north-up choice to remember.
        _f.Store.SetInt(PrefKeys.TopViewNorthUp, 1);

        foreach (var r in Rt.Roots.ToArray()) Rt.DestroyNow(r);
        Load(city: true, level: 2);
        Assert.True(Rt.FindFirst<VehicleCamera>()!.TopNorthUp);
    }

    [Fact]
    public void Small_stones_have_no_collider_and_level_rocks_barriers_and_site_fencing_are_light_bodies()
    {
        Load(city: false, level: 1);
        var rocks = Rt.FindAll<BoxCollider>(includeInactive: true).Where(c => c.Object.Name == "RockCollider").ToList();
        Assert.NotEmpty(rocks);
        // Every fixed rock is a boulder a truck could not climb.
        Assert.All(rocks, r => Assert.True(r.Size.X >= OffroadScenery.BoulderSize * 1.4f - 1e-3f, $"rock of {r.Size}"));
        var loose = Rt.FindAll<RigidBody>(includeInactive: true).Where(b => b.Object.Name == "LooseRock").ToList();
        Assert.NotEmpty(loose);
        Assert.All(loose, b => Assert.InRange(b.Mass, 50f, 2000f));
        Assert.All(loose, b => Assert.Equal(RigidBodyKind.Dynamic, b.Kind));

        foreach (var r in Rt.Roots.ToArray()) Rt.DestroyNow(r);
        // City level 2 has water-filled barriers among its props.
        Load(city: true, level: 2);
        var bodies = Rt.FindAll<RigidBody>(includeInactive: true);
        Assert.Contains(bodies, b => b.Object.Name == "Barrier");
        Assert.Contains(bodies, b => b.Object.Name == "SiteFencePanel");
        // Finding one Barrier body is not enough: this fails if even one box named Barrier has no
        // rigid body on its own object.
        Assert.DoesNotContain(Rt.FindAll<BoxCollider>(includeInactive: true), c => c.Object.Name == "Barrier" && c.Object.GetComponent<RigidBody>() == null);
    }

    [Fact]
    public void Site_fencing_and_props_on_level_ground_stand_asleep_where_they_were_placed_from_the_first_steps()
    {
        // City level 2: a building site's free-standing panels, with barriers and cones among its props.
        Load(city: true, level: 2);
        // The or pattern belongs to the name test as a whole, so the active check applies to all
        // five names and not just to Crate.
        var props = Rt.FindAll<RigidBody>(includeInactive: true)
            .Where(b => b.Object.Name is "SiteFencePanel" or "Barrier" or "Cone" or "Barrel" or "Crate" && b.Object.ActiveInHierarchy).ToList();
        Assert.Contains(props, b => b.Object.Name == "SiteFencePanel");
        Assert.Contains(props, b => b.StartAsleep && b.Object.Name != "SiteFencePanel");
        // No two panels start inside each other (at a corner they would sleep overlapping and fly apart when hit).
        // (each box shrunk by half a millimetre: panels that only touch do not count)
        var boxes = props.Where(b => b.Object.Name == "SiteFencePanel").Select(b => b.Object.GetComponent<BoxCollider>()!)
            .Select(c => Bounds.FromCenterSize(c.Center, c.Size - new Vector3(1e-3f)).Transformed(c.Transform.WorldMatrix)).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Intersects(boxes[j]), $"panels at {boxes[i].Min} and {boxes[j].Min} overlap");
        var placed = props.ToDictionary(b => b, b => b.Transform.Position);
        _f.Frames(20);
        // Panels that started inside each other at a corner would push apart, awake, for seconds.
        Assert.All(props.Where(b => b.StartAsleep), b => Assert.True(b.IsSleeping, $"{b.Object.Name} at {placed[b]} is awake"));
        Assert.All(props, b => Assert.True(Vector3.Distance(b.Transform.Position, placed[b]) < 0.02f, $"{b.Object.Name} moved from {placed[b]} to {b.Transform.Position}"));

        // A sleeping panel still goes over when something heavy runs into it across its face.
        var panel = props.First(b => b.Object.Name == "SiteFencePanel");
        // The panel's own X axis in world space points through its face, so the ram starts 3 units
        // to one side of the panel and raised by 0.8.
        var across = Vector3.Transform(Vector3.UnitX, panel.Transform.Rotation);
        var from = panel.Transform.Position - across * 3f + new Vector3(0, 0.8f, 0);
        RigidBody ram = null!;
        Rt.Build(() =>
        {
            var o = Rt.CreateObject("Ram");
            o.Transform.Position = from;
            ram = o.AddComponent<RigidBody>();
            ram.Mass = 3000;
            o.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 1.4f);
        });
        _f.Frames(1);
        // Set one frame after creation, once the body has been through a frame. At 10 units a
        // second the ram's front, about 2.3 units short of the panel's origin, gets there in
        // roughly 0.23 seconds.
        ram.Velocity = across * 10f;
        _f.Frames(60);
        Assert.True(Vector3.Distance(panel.Transform.Position, placed[panel]) > 0.5f, $"the panel stayed at {panel.Transform.Position}");
    }

    [Fact]
    public void The_truck_shoves_a_loose_rock_aside_and_drives_on()
    {
        Load(city: false, level: 1);
        var truck = Rt.FindWithTag("PlayerTractor")!;
        _f.Frames(60);
        var t = truck.Transform;
        var ahead = t.Forward;
        var start = t.Position;
        SceneObject rock = null!;
        // The fixed seed gives the same rock on each run. It is dropped 9 units ahead, from 0.3
        // above the truck's origin.
        Rt.Build(() => rock = OffroadScenery.LooseRock(Rt, Rt.CreateObject("Loose"), start + ahead * 9f + new Vector3(0, 0.3f, 0), 1f, new Random(1)));
        _f.Frames(30);
        // Taken after the rock has had 30 frames to settle, so its drop does not count as being
        // shoved.
        var rockStart = rock.Transform.Position;
        Rt.Input.Drive.Set(1f, 0, 0);
        _f.Frames(60 * 6);
        Rt.Input.Drive.Set(0, 0, 0);
        // Only progress along the starting heading counts, not sideways drift. The rock was
        // dropped 9 units ahead, so more than 14 puts the truck at least 5 beyond that spot.
        float travelled = Vector3.Dot(t.Position - start, ahead);
        Assert.True(Vector3.Distance(rock.Transform.Position, rockStart) > 1f, "the rock moved");
        Assert.True(travelled > 14f, $"the truck got {travelled:0.0} m along, past the rock");
    }
}
