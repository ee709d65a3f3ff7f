using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The hitch volume of a waiting trailer, at its kingpin: when the truck backs its fifth wheel in
/// under the kingpin, lined up with the trailer, the trailer couples, the engine stops, the waiting
/// trailer gives way to the hitched one and the level screen opens the cargo list. The volume
/// reaches down to the truck's frame, so it is entered before the fifth wheel is in place and the
/// hitch waits, step by step, for the fifth wheel itself. (A tagged body that is no truck, or a
/// volume on an object that is no trailer, hitches on entry.)
/// </summary>
public sealed class TrailerAttach : Component, ITriggerListener
{
    /// <summary>A trailer has just been hitched; the level screen clears it in its next frame.</summary>
    public static bool IsAttach;

    public SceneObject?[] Trailr = Array.Empty<SceneObject?>();
    public SceneObject?[] Sphere = Array.Empty<SceneObject?>();
    public SceneObject? TrailerAudio;

    /// <summary>Name of the pointer component on the object tagged "ARROW"; it is switched off at the hitch.</summary>
    public const string ArrowPointerName = "ArrowFollowT";

    private bool _hitched;

    public void TriggerEnter(Collider other) => TryHitch(other);

    public void TriggerStay(Collider other) => TryHitch(other);

    private void TryHitch(Collider other)
    {
        if (_hitched || !other.Object.CompareTag("PlayerTractor")) return;
        var trailer = Object.Parent?.GetComponent<TrailerController>();
        var truck = other.AttachedRigidBody?.Object.GetComponent<VehicleController>();
        bool couples = trailer != null && truck != null && trailer.IsActiveAndEnabled;
        if (couples && !trailer!.CanCouple(truck!)) return;
        _hitched = true;
        // The waiting trailer takes the fifth wheel at once; the hitched one takes over from it.
        if (couples)
        {
            var off = trailer!.Body!.InverseTransformPoint(truck!.Body!.TransformPoint(truck.HitchPoint)) - trailer.Kingpin;
            Runtime.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"hitch: coupled {off.X:0.00} m sideways, {off.Z:0.00} m past the kingpin, {HitchJoint.Measure(truck.Body, trailer.Body):0.0} deg"));
            trailer.HitchTo(truck, snap: false);
        }
        IsAttach = true;

        var arrow = Runtime.FindWithTag("ARROW");
        if (arrow != null)
        {
            foreach (var c in arrow.Components)
                if (string.Equals(c.GetType().Name, ArrowPointerName, StringComparison.Ordinal)) c.Enabled = false;
            Runtime.FindWithTag("ARROW")?.SetActive(false);
        }

        if (Runtime.Services.TryGet(out VehicleRegistry registry)) registry.ActiveVehicle?.ToggleEngine();

        StartRoutine(nameof(TrailerAttatchC));
    }

    public void TriggerExit(Collider other) { }

    private IEnumerator<Wait> TrailerAttatchC()
    {
        TrailerAudio?.SetActive(true);
        foreach (var s in Sphere) s?.SetActive(false);
        yield return Wait.Seconds(1);
        Object.Parent?.SetActive(false);
        foreach (var t in Trailr) t?.SetActive(true);
    }
}
