using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Game.Menu;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;

namespace HitchHaul.Game.Tests.Level.Extras;

/// <summary>
/// A level screen with just the panels the outcome uses, a ground slab and the physics world.
/// Every frame a watcher counts the game overs begun: each one activates the overlay's wait
/// notice, which the watcher counts and puts straight back.
/// </summary>
internal sealed class LevelScreenRig : IDisposable
{
    public const double Dt = 1.0 / 60.0;

    public readonly GameFixture F = new(adLatency: 0.2);
    public PlayUI Ui = null!;
    public SceneObject Ground = null!;
    public GameOverWatcher Watcher = null!;

    public Runtime Rt => F.Rt;

    public LevelScreenRig(string groundTag = "Terrain")
    {
        PhysicsSystem.Of(Rt);
        Rt.Build(() =>
        {
            Rt.CreateObject("MoveUI").AddComponent<MoveUI>();
            var screen = Rt.CreateObject("PlayUI");
            Ui = screen.AddComponent<PlayUI>();
            Ui.PlayPanel = Panel("PlayPanel", 1);
            Ui.PausePanel = Panel("PausePanel", 0);
            Ui.LevelCompletePanel = Panel("LevelCompletePanel", 0);
            Ui.GameOverPanel = Panel("GameOverPanel", 0);
            Ui.LoadingMapPanel = Panel("LoadingMapPanel", 0);
            Ui.OverPanel = Panel("OverPanel", 1, active: false);
            Ui.WaitPanelOver = Panel("WaitPanelOver", 1, active: false);
            Ui.ParkingImage = Panel("ParkingImage", 1, active: false);

            Ground = Rt.CreateObject("Ground");
            Ground.Tag = groundTag;
            Ground.Transform.Position = new Vector3(0, -0.5f, 0);
            Ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

            Watcher = Rt.CreateObject("Watcher").AddComponent<GameOverWatcher>();
            Watcher.Notice = Ui.WaitPanelOver;
        });
        F.Frames(1, Dt);
    }

    private SceneObject Panel(string name, float scale, bool active = true)
    {
        var o = Rt.CreateObject(name);
        o.Transform.LocalScale = new Vector3(scale);
        o.SetActive(active);
        return o;
    }

    /// <summary>A box body dropped from a height, with the given components on it.</summary>
    public SceneObject Drop(string name, float height, float bounce, params Type[] components)
    {
        SceneObject o = null!;
        Rt.Build(() =>
        {
            o = Rt.CreateObject(name);
            o.Transform.Position = new Vector3(0, height, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 50;
            rb.Restitution = bounce;
            rb.Friction = 0.2f;
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
            foreach (var t in components) o.Add((Component)Activator.CreateInstance(t)!);
        });
        return o;
    }

    public void Seconds(double s) => F.Frames((int)Math.Round(s / Dt), Dt);

    public void Dispose() => F.Dispose();
}

/// <summary>Counts game overs begun by the wait notice they switch on.</summary>
internal sealed class GameOverWatcher : Component
{
    public SceneObject? Notice;
    public int Count;

    protected override void Frame()
    {
        if (Notice is not { ActiveSelf: true }) return;
        Count++;
        Notice.SetActive(false);
    }
}

/// <summary>
/// Counts every new contact its object makes with an object of the given tag, and throws the
/// object back up from each one, so that it bounces as often as a test needs.
/// </summary>
internal sealed class ContactCounter : Component, ICollisionListener
{
    public string Tag = "Terrain";
    public float Kick = 3f;
    public int Count;

    public void CollisionEnter(Collision collision)
    {
        if (!collision.OtherObject.CompareTag(Tag)) return;
        Count++;
        if (Kick > 0 && Object.GetComponent<RigidBody>() is { } body) body.Velocity = new Vector3(0, Kick, 0);
    }
}
