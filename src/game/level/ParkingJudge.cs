/*
 * Times the parking and scores it when the level ends. Physics steps watch for the active truck to
 * come within the arrival radius of the object tagged FinalStop and note when it first does.
 * PlayUI then calls Judge on completing the level; it measures angle and sideways offset, takes
 * the time since that moment, and has ParkingScore turn the three into stars. The result lights
 * the star images and can raise the stored best.
 */
using System.Numerics;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Storage;
using HitchHaul.Platform.Vehicles;

namespace HitchHaul.Game.Level;

/// <summary>
/// Watches the rig come into the bay and, when the level is complete, scores the parking,
/// shows the stars and keeps the best per level and mode.
/// </summary>
public sealed class ParkingJudge : Component
{
    public SceneObject?[] Stars = Array.Empty<SceneObject?>();

    private Transform? _bay;
    /// <summary>
    /// Game time of the first arrival, or -1 before it; once set it stays, so driving out and back
    /// does not restart the clock.
    /// </summary>
    private double _arrivedAt = -1;

    /// <summary>The last parking's stars (0 until the level is complete) and what made them.</summary>
    public int LastStars { get; private set; }
    public float LastAngle { get; private set; }
    public float LastOffset { get; private set; }
    public float LastSeconds { get; private set; }

    protected override void Started() => _bay = Runtime.FindWithTag("FinalStop")?.Transform;

    protected override void PhysicsStep()
    {
        if (_arrivedAt >= 0 || _bay == null || Truck() is not { } truck) return;
        var d = truck.Transform.Position - _bay.Position;
        d.Y = 0;
        if (d.Length() <= ParkingScore.ArrivalRadius) _arrivedAt = Clock.Time;
    }

    /// <summary>Scores the rig as it stands now; shows and stores the stars.</summary>
    public int Judge(int level, bool city)
    {
        _bay ??= Runtime.FindWithTag("FinalStop")?.Transform;
        if (_bay == null) return 0;
        var rig = Trailer() ?? Truck()?.Transform;
        if (rig == null) return 0;
        var bayAxis = Flat(_bay.Forward);
        var rigAxis = Flat(rig.Forward);
        // Rounding can take the product of two unit vectors just past 1, where Acos gives NaN.
        float cos = Math.Clamp(Vector3.Dot(bayAxis, rigAxis), -1f, 1f);
        // Runs from 0 to 180; ParkingScore folds it, so standing at 175 counts as 5.
        LastAngle = MathF.Acos(cos) * 180f / MathF.PI;
        // A level unit vector across the bay: the offset comes out in metres and ignores height
        // and the distance along the bay.
        var across = Vector3.Cross(bayAxis, Vector3.UnitY);
        LastOffset = MathF.Abs(Vector3.Dot(rig.Position - _bay.Position, across));
        // With no arrival noted the time part scores 0, which caps the total at 0.8, below the
        // 0.85 for three stars.
        LastSeconds = _arrivedAt >= 0 ? (float)(Clock.Time - _arrivedAt) : ParkingScore.TimePoor;
        LastStars = ParkingScore.Stars(LastAngle, LastOffset, LastSeconds);
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i]?.GetComponent<Platform.UI.Image>() is { } img)
                img.Color = i < LastStars ? Content.UiKit.Accent : Platform.UI.UiColor.FromHex("#3A4A5C");
        if (Runtime.Services.Find<PreferenceStore>() is { } store)
        {
            string key = PrefKeys.BestStarsFor(city, level);
            if (store.GetInt(key) < LastStars) store.SetInt(key, LastStars);
        }
        Runtime.Log.Write(FormattableString.Invariant(
            $"parking: {LastStars} stars (angle {LastAngle:0.0} deg, offset {LastOffset:0.00} m, {LastSeconds:0.0} s)"));
        return LastStars;
    }

    private Transform? Trailer()
    {
        foreach (var t in Runtime.FindAll<TrailerController>())
            if (t.Object.ActiveInHierarchy && TrailerAttach.IsAttach) return t.Transform;
        return null;
    }

    private VehicleController? Truck() =>
        Runtime.Services.TryGet(out VehicleRegistry r) ? r.ActiveVehicle : null;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        // A vector pointing straight up or down has no level direction, and normalising it would
        // give NaN.
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }
}
