using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// An on-screen thumb stick: dragging the knob from the centre gives steering sideways and
/// throttle (up) or brake (down); let go, it centres. The knob is a child object moved within the
/// base's radius.
/// </summary>
public sealed class JoystickControl : Selectable
{
    public SceneObject? Knob;

    /// <summary>Share of the radius around the centre that gives nothing.</summary>
    public float DeadZone = 0.12f;

    /// <summary>How fast the knob glides home when let go, per second.</summary>
    public float ReturnRate = 18f;

    private bool _held;
    private Vector2 _knobAt;

    /// <summary>-1 left .. +1 right.</summary>
    public float X { get; private set; }

    /// <summary>-1 down .. +1 up.</summary>
    public float Y { get; private set; }

    public bool IsHeld => _held;

    public void Centre()
    {
        _held = false;
        X = Y = 0;
        _knobAt = Vector2.Zero;
        PlaceKnob();
    }

    internal override void PointerDown(Vector2 screen, in UiPlacement place)
    {
        if (!Interactable) return;
        _held = true;
        Follow(screen, place);
    }

    internal override void PointerDrag(Vector2 screen, in UiPlacement place)
    {
        if (_held) Follow(screen, place);
    }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        _held = false;
        X = Y = 0;
    }

    protected internal override void Deactivated() => Centre();

    protected internal override void Frame()
    {
        if (_held || _knobAt == Vector2.Zero) return;
        _knobAt *= MathF.Exp(-ReturnRate * Clock.RealDeltaTime);
        if (_knobAt.LengthSquared() < 0.25f) _knobAt = Vector2.Zero;
        PlaceKnob();
    }

    private void Follow(Vector2 screen, in UiPlacement place)
    {
        if (!place.TryToLocal(screen, out var local)) return;
        float radius = MathF.Min(place.Size.X, place.Size.Y) * 0.5f;
        if (radius <= 0) return;
        var offset = local - (place.Min + place.Size * 0.5f);
        float len = offset.Length();
        if (len > radius) offset *= radius / len;
        _knobAt = offset;
        var n = offset / radius;
        float m = n.Length();
        if (m <= DeadZone)
        {
            X = Y = 0;
        }
        else
        {
            // Rescaled past the dead zone so the axes still reach ±1 at the rim.
            var dir = n / m;
            float k = MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
            X = dir.X * k;
            Y = -dir.Y * k;
        }
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Knob == null) return;
        var p = Knob.Transform.LocalPosition;
        Knob.Transform.LocalPosition = new Vector3(_knobAt.X, _knobAt.Y, p.Z);
    }
}
