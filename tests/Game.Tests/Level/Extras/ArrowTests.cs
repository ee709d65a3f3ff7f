/*
 * Checks the arrow that leads the player to the trailer: a follower that moves onto the truck
 * after a delay, and a pointer held above it that turns toward the trailer. The constructor builds
 * a bare scene with a truck, a trailer, a hitch volume and a camera, and the tests then move
 * objects and step frames through Seconds. The view and hitch flags are static and outlive a test,
 * so they are put back by hand.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Tests.Level.Extras;

public class ArrowTests : IDisposable
{
    /// <summary>
    /// Twenty frames a second; durations in the tests should be whole multiples of this step.
    /// </summary>
    private const double Dt = 0.05;
    private readonly GameFixture _f = new();
    private SceneObject _truck = null!, _trailer = null!;
    private ArrowFollow _follow = null!;
    private ArrowFollowT _pointer = null!;
    private TrailerAttach _hitch = null!;
    private VehicleCamera _camera = null!;

    /// <summary>
    /// Away from the origin, so a follower still waiting at zero can be told from one that has
    /// reached the truck.
    /// </summary>
    private static readonly Vector3 TruckAt = new(10, 0, -20);

    public ArrowTests()
    {
        // The flag is static, so it is cleared before the camera exists and again in Dispose.
        VehicleCamera.IsFixedCam = false;
        _f.Rt.Build(() =>
        {
            _camera = _f.Rt.CreateObject("VehicleCamera").AddComponent<VehicleCamera>();
            _truck = _f.Rt.CreateObject("Truck");
            _truck.Tag = "PlayerTractor";
            _truck.Transform.Position = TruckAt;
            _truck.AddComponent<BoxCollider>();
            _trailer = _f.Rt.CreateObject("Trailer");
            _trailer.Tag = "Trailer";
            _trailer.Transform.Position = new Vector3(-30, 0, 5);
            _hitch = _f.Rt.CreateObject("HitchVolume", _trailer).AddComponent<TrailerAttach>();
            var start = _f.Rt.CreateObject("TruckStart");
            (_follow, _pointer) = LevelExtras.BuildArrow(_f.Rt, start, _trailer.Transform, height: 6f);
        });
    }

    public void Dispose()
    {
        VehicleCamera.IsFixedCam = false;
        _f.Dispose();
    }

    /// <summary>
    /// Rounds to whole frames because the division may land just under an integer: 0.4 s is 8
    /// frames, and truncation could lose one.
    /// </summary>
    private void Seconds(double s) => _f.Frames((int)Math.Round(s / Dt), Dt);

    private Vector3 FollowerAt => _follow.Transform.Position;

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.0)]
    public void TheFollowerWaitsNineSecondsOfGameTimeThenSitsExactlyOnTheVehicle(double pausedSeconds)
    {
        Seconds(4);
        // Nearly stops game time: 3 s of pause adds only 0.0003 s. A delay counted in real time
        // would be over by the check at 8.8 s of play.
        _f.Rt.Clock.TimeScale = 0.0001f;
        Seconds(pausedSeconds);
        _f.Rt.Clock.TimeScale = 1f;
        Seconds(4.8);
        Assert.Equal(Vector3.Zero, FollowerAt);
        Assert.False(_follow.ISEnter);

        // Brings game time to 9.2 s, just past the delay.
        Seconds(0.4);
        Assert.True(_follow.ISEnter);
        Assert.Equal(TruckAt, FollowerAt);

        // Turned and tilted: the follower copies both at once, with no offset.
        var tilt = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f);
        _truck.Transform.SetPositionAndRotation(new Vector3(3, 2, 1), tilt);
        Seconds(Dt);
        Assert.Equal(_truck.Transform.Position, FollowerAt);
        Assert.Equal(_truck.Transform.Rotation, _follow.Transform.Rotation);
    }

    [Fact]
    public void WithoutAVehicleTheFollowerStaysAndKeepsItsTarget()
    {
        Seconds(9.5);
        var target = _follow.PlayerTarget;
        // With the truck inactive there is nothing new to follow, so the old target and position
        // must both survive.
        _truck.SetActive(false);
        Seconds(0.5);
        Assert.Same(target, _follow.PlayerTarget);
        Assert.Equal(TruckAt, FollowerAt);
    }

    [Fact]
    public void TheFixedViewHidesTheArrowAndTheOtherViewsBringItBack()
    {
        // The cinematic view appears twice with different results because it leaves the arrow as
        // the view before it did: hidden after the fixed view, shown after the chase view.
        var model = _follow.Shown!;
        (int view, bool shown)[] steps =
        {
            (VehicleCamera.FixedView, false),
            (VehicleCamera.CinematicView, false),
            (VehicleCamera.ChaseView, true),
            (VehicleCamera.CinematicView, true),
            (VehicleCamera.FixedView, false),
            (VehicleCamera.FirstPersonView, true),
            (VehicleCamera.FixedView, false),
            (VehicleCamera.WheelView, true),
        };
        foreach (var (view, shown) in steps)
        {
            _camera.SetView(view);
            Seconds(Dt);
            Assert.Equal(shown, model.ActiveInHierarchy);
            // The follower itself keeps running, so its start delay still counts.
            Assert.True(_follow.Object.ActiveInHierarchy);
        }
        _camera.SetView(VehicleCamera.FixedView);
        // The eight steps took 0.4 s, so this reaches 9.4 s. The follower must arrive on time even
        // though its model is hidden.
        Seconds(9);
        Assert.True(_follow.ISEnter);
        Assert.Equal(TruckAt, FollowerAt);
    }

    [Fact]
    public void ThePointerFacesTheTrailerAsBothMove()
    {
        Seconds(9.5);
        for (int i = 0; i < 10; i++)
        {
            // The truck turns as well as moves, so a pointer aimed only relative to its parent
            // would swing off the trailer.
            _truck.Transform.SetPositionAndRotation(TruckAt + new Vector3(i, 0, -i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f));
            _trailer.Transform.Position = new Vector3(-30 + 3 * i, 0, 5 - 2 * i);
            Seconds(Dt);
            var p = _pointer.Transform;
            var want = Vector3.Normalize(_trailer.Transform.Position - p.Position);
            // A dot product of 0.9999 allows an error of about 0.8 degrees.
            Assert.True(Vector3.Dot(p.Forward, want) > 0.9999f, $"frame {i}: pointer off the trailer");
            Assert.Equal(FollowerAt.Y + 6f, p.Position.Y, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheHitchThePointerIsHiddenAndStill(bool inFixedView)
    {
        Seconds(1);
        if (inFixedView) _camera.SetView(VehicleCamera.FixedView);
        Seconds(Dt);
        // Calls the trigger directly with the truck's collider, so no driving or physics contact
        // is needed.
        _hitch.TriggerEnter(_truck.GetComponent<BoxCollider>()!);
        // Clears the static flag before the asserts, so a failure here cannot leak it into another
        // test.
        TrailerAttach.IsAttach = false;
        Assert.False(_pointer.Enabled);
        Assert.False(_pointer.Object.ActiveInHierarchy);

        var rotation = _pointer.Transform.Rotation;
        // The chase view normally brings the arrow back; after the hitch it must not.
        _camera.SetView(VehicleCamera.ChaseView);
        _trailer.SetActive(true);
        // A pointer still tracking would have to turn for this move, which makes the unchanged
        // rotation below meaningful.
        _trailer.Transform.Position = new Vector3(40, 0, 40);
        Seconds(1);
        Assert.False(_pointer.Object.ActiveInHierarchy);
        Assert.Equal(rotation, _pointer.Transform.Rotation);
    }
}
