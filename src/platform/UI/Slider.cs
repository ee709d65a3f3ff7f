using System.Numerics;

namespace HitchHaul.Platform.UI;

/// <summary>
/// A horizontal track with a handle. Pressing or dragging on it moves the value; the value stays
/// within the range and, with <see cref="WholeNumbers"/>, on whole numbers.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _whole;

    public UiColor TrackColor = new(60, 66, 80);
    public UiColor FillColor = new(70, 160, 255);
    public UiColor HandleColor = UiColor.White;

    /// <summary>Raised with the new value whenever it changes, however it was changed.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set { _min = value; Revalidate(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Revalidate(); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Revalidate(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue => _max == _min ? 0f : (_value - _min) / (_max - _min);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Validate(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        return v;
    }

    private void Revalidate() => Set(_value, notify: true);

    private void Set(float v, bool notify)
    {
        v = Validate(v);
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    /// <summary>Half the handle's width: the track's ends sit this far inside the rectangle.</summary>
    internal static float HandleRadius(in UiPlacement place) => place.Size.Y / 2f;

    internal override void PointerDown(Vector2 screen, in UiPlacement place) => DragTo(screen, place);

    internal override void PointerDrag(Vector2 screen, in UiPlacement place) => DragTo(screen, place);

    private void DragTo(Vector2 screen, in UiPlacement place)
    {
        if (!Interactable || !place.TryToLocal(screen, out var local)) return;
        float r = HandleRadius(place);
        float x0 = place.Min.X + r, x1 = place.Max.X - r;
        float t = x1 > x0 ? Math.Clamp((local.X - x0) / (x1 - x0), 0f, 1f) : 0f;
        Value = _min + (_max - _min) * t;
    }

    internal override void Paint(UiPainter painter, in UiPlacement place, in PaintState state) =>
        painter.PaintSlider(this, place, state);
}
