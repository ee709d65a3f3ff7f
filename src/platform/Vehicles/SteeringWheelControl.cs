using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// An on-screen steering wheel: dragging round its centre turns it (clockwise steers right) up to
/// <see cref="MaxAngle"/> either way; let go, it springs back to straight. Its object turns with
/// it, so the pictures under it show the wheel's angle.
/// </summary>
public sealed class SteeringWheelControl : Selectable
{
    /// <summary>Lock to lock is twice this, degrees.</summary>
    public float MaxAngle = 135f;

    /// <summary>Spring-back speed once released, degrees per second of real time.</summary>
    public float ReturnSpeed = 420f;

    /// <summary>Presses this close to the centre (share of the radius) give no direction to turn by.</summary>
    public float CentreHole = 0.12f;

    private bool _held;
    private bool _hasAngle;
    private float _lastPointerAngle;

    /// <summary>Degrees, positive clockwise on screen.</summary>
    public float Angle { get; private set; }

    /// <summary>-1 full left .. +1 full right.</summary>
    public float Steer => MaxAngle > 0 ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;

    public bool IsHeld => _held;

    /// <summary>Straight at once (a change of control mode).</summary>
    public void Centre()
    {
        _held = false;
        Angle = 0;
        ApplyRotation();
    }

    internal override void PointerDown(Vector2 screen, in UiPlacement place)
    {
        if (!Interactable) return;
        _held = true;
        _hasAngle = TryPointerAngle(screen, place, out _lastPointerAngle);
    }

    internal override void PointerDrag(Vector2 screen, in UiPlacement place)
    {
        if (!_held) return;
        if (!TryPointerAngle(screen, place, out float a))
        {
            _hasAngle = false;
            return;
        }
        if (_hasAngle)
        {
            float delta = MathUtil.Wrap180(a - _lastPointerAngle);
            Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
            ApplyRotation();
        }
        _lastPointerAngle = a;
        _hasAngle = true;
    }

    internal override void PointerUp(Vector2 screen, bool over) => _held = false;

    protected internal override void Deactivated() => Centre();

    protected internal override void Frame()
    {
        if (_held || Angle == 0) return;
        Angle = MathUtil.MoveTowards(Angle, 0f, ReturnSpeed * Clock.RealDeltaTime);
        ApplyRotation();
    }

    /// <summary>Screen angle of the pointer about the wheel's centre; y runs down, so it grows clockwise.</summary>
    private bool TryPointerAngle(Vector2 screen, in UiPlacement place, out float degrees)
    {
        var d = screen - place.CenterOnScreen;
        var (min, max) = place.ScreenBounds();
        float radius = MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f;
        degrees = 0;
        if (d.Length() < MathF.Max(1f, radius * CentreHole)) return false;
        degrees = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        return true;
    }

    // A turn about +Z shows clockwise on a y-down screen.
    private void ApplyRotation() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathUtil.Deg2Rad);
}
