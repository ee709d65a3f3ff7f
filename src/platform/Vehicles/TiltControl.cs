using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// Tilt steering without a tilting device: the pointer's sideways position across the window
/// stands for the phone's tilt. A dead zone in the middle lets the truck run straight; the pointer
/// resting on a widget keeps the last tilt, so pressing the pedals does not yank the wheel.
/// </summary>
public sealed class TiltControl : Component
{
    /// <summary>Half-width of the middle band that counts as level, as a share of half the window.</summary>
    public float DeadZone = 0.12f;

    /// <summary>Share of half the window from the middle at which the tilt is full.</summary>
    public float FullTiltAt = 0.9f;

    /// <summary>The indicator's marker, moved along <see cref="TrackHalfWidth"/> (reference units).</summary>
    public SceneObject? Marker;
    public float TrackHalfWidth = 360f;

    private bool _live;

    /// <summary>-1 full left .. +1 full right.</summary>
    public float Steer { get; private set; }

    /// <summary>
    /// Tilt for a pointer at <paramref name="x"/> across a window <paramref name="width"/> wide:
    /// 0 inside the dead zone, then rising evenly to ±1 at <paramref name="fullAt"/>.
    /// </summary>
    public static float FromPointer(float x, float width, float deadZone, float fullAt)
    {
        if (!(width > 0) || !float.IsFinite(x)) return 0f;
        float n = Math.Clamp(x / width * 2f - 1f, -1f, 1f);
        float a = MathF.Abs(n);
        if (a <= deadZone) return 0f;
        float span = MathF.Max(1e-3f, fullAt - deadZone);
        return MathF.Sign(n) * MathF.Min(1f, (a - deadZone) / span);
    }

    /// <summary>Back to level; the pointer counts again once it moves.</summary>
    public void ResetTilt()
    {
        _live = false;
        Steer = 0;
        PlaceMarker();
    }

    /// <summary>Reads the pointer for this frame and returns the tilt.</summary>
    public float Sample()
    {
        var input = Runtime.Input;
        // A layer on top has the pointer: the tilt goes back to level, as a let-go control does.
        if (input.Captured)
        {
            ResetTilt();
            return Steer;
        }
        // Until the pointer has moved it sits wherever the window began; that is no tilt.
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed) _live = true;
        if (_live && !(Runtime.GetSystem<UiSystem>()?.PointerOverUi ?? false))
            Steer = FromPointer(input.PointerPosition.X, input.ScreenSize.X, DeadZone, FullTiltAt);
        PlaceMarker();
        return Steer;
    }

    protected internal override void Deactivated() => ResetTilt();

    private void PlaceMarker()
    {
        if (Marker == null) return;
        var p = Marker.Transform.LocalPosition;
        Marker.Transform.LocalPosition = new Vector3(Steer * TrackHalfWidth, p.Y, p.Z);
    }
}
