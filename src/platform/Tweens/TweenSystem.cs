using System.Numerics;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Platform.Tweens;

/// <summary>
/// Runs every tween of the run once per frame, after the components' late steps, in the order
/// the tweens were created. A tween dies with its target object.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();

    public override int Order => 100;

    /// <summary>Settings that tweens take when they are created.</summary>
    public TweenDefaults Defaults { get; } = new();

    /// <summary>Tweens still running (or waiting out their delay).</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsAlive) n++;
            return n;
        }
    }

    internal Random Random { get; private set; } = new(0);

    /// <summary>The run's tween system, added on first use.</summary>
    public static TweenSystem Init(Runtime runtime) =>
        runtime.GetSystem<TweenSystem>() ?? runtime.AddSystem(new TweenSystem());

    protected internal override void Attached() => Random = new Random(Runtime.Seed);

    public Tween ScaleTo(Transform target, Vector3 end, float duration) =>
        Add(new ScaleToTween(this, target, end, duration));

    /// <summary>Adds <paramref name="by"/> to the scale over the duration, on top of whatever else changes it.</summary>
    public Tween ScaleBy(Transform target, Vector3 by, float duration) =>
        Add(new ScaleByTween(this, target, by, duration));

    /// <param name="strength">Largest offset on each axis.</param>
    /// <param name="vibrato">Shake steps per second.</param>
    /// <param name="randomness">Random turn of each step's direction, in degrees (0: straight back and forth).</param>
    /// <param name="fadeOut">Offsets die down to nothing by the end of each play.</param>
    public Tween ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(new ShakeTween(this, target, false, duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <param name="strength">Largest angle about each axis, in degrees.</param>
    public Tween ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeTween(this, target, true, duration, strength, vibrato, randomness, false, fadeOut));

    /// <summary>Kills every tween of the target; returns how many.</summary>
    public int KillAll(Transform target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Target != target || !t.IsAlive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    private Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    protected internal override void LateFrame()
    {
        float real = Runtime.Clock.RealDeltaTime;
        float game = Runtime.Clock.FrameDelta;
        // Tweens made by callbacks during this pass start next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            try { _tweens[i].Advance(real, game); }
            catch (Exception e)
            {
                _tweens[i].Kill();
                Runtime.Log.Write($"tween failed and was killed: {e.GetType().Name}: {e.Message}");
            }
        }
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsAlive) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    protected internal override void ObjectDestroyed(SceneObject obj)
    {
        foreach (var t in _tweens)
            if (t.Target.Object == obj) t.Kill();
    }

    protected internal override void Shutdown() => KillAll();
}
