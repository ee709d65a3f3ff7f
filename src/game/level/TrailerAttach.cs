using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// The hitch volume of a waiting trailer: when the truck backs into it, the engine stops, the
/// waiting trailer gives way to the hitched one and the level screen opens the cargo list.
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

    public void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("PlayerTractor")) return;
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

    public void TriggerStay(Collider other) { }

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
