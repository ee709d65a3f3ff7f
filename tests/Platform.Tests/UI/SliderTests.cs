/*
 * Checks how a slider clamps and rounds its value, when it raises ValueChanged, and how a pointer
 * drag maps to a value. The value rules are tested on a bare Slider from MakeSlider with no scene;
 * the pointer rules need UiRig, because they depend on layout and frames.
 */
using System.Numerics;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// The listener is attached last, so changes caused by setting the range do not reach the list.
    /// </summary>
    private static Slider MakeSlider(float min, float max, bool whole, List<float> changes)
    {
        var s = new Slider();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.ValueChanged += v => changes.Add(v);
        return s;
    }

    /// <summary>
    /// Halves round up here: 2.5 gives 3, where .NET's default rounding to even would give 2. NaN
    /// ends at the minimum, and with a range of 0.5 to 3.5 the value 0.6 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, true, 2.6f, 3f)]
    [InlineData(0f, 4f, true, 2.4f, 2f)]
    [InlineData(0f, 4f, true, 2.5f, 3f)]
    [InlineData(0f, 4f, true, 9f, 4f)]
    [InlineData(0f, 4f, true, -3f, 0f)]
    [InlineData(0f, 1f, false, 0.37f, 0.37f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(0.5f, 3.5f, true, 0.6f, 1f)]
    public void ValueIsKeptInRangeAndOnWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        var changes = new List<float>();
        var s = MakeSlider(min, max, whole, changes);
        changes.Clear();
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    [Fact]
    public void ChangeEventFiresOnlyWhenTheValueChanges()
    {
        var changes = new List<float>();
        var s = MakeSlider(0, 2, true, changes);
        s.Value = 1;
        s.Value = 1.2f; // rounds to 1: no change
        s.Value = 2;
        // Puts the value at 0 silently, so setting 0 next is no change and the list stays at two
        // entries.
        s.SetValueWithoutNotify(0);
        s.Value = 0;
        Assert.Equal(new[] { 1f, 2f }, changes);
    }

    [Fact]
    public void PressingAndDraggingMoveTheValueAcrossTheTrack()
    {
        var rig = new UiRig();
        var o = rig.Add("EngineSlider", Vector2.Zero, new Vector2(100, 500), new Vector2(440, 40));
        var changes = new List<float>();
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 2;
        s.WholeNumbers = true;
        s.ValueChanged += v => changes.Add(v);
        // Track runs from x = 120 to 520 (the handle's half width in from each end), at y = 520.
        rig.Frame(new Vector2(120, 520), false);
        // (330 - 120) / 400 = 0.525 of the track, times 2 is 1.05, which rounds to 1.
        rig.Frame(new Vector2(330, 520), true);
        Assert.Equal(1f, s.Value);
        rig.Frame(new Vector2(900, 700), true); // dragging far off the slider keeps it in hand
        Assert.Equal(2f, s.Value);
        // Left of the track's start, so the value is held at the minimum.
        rig.Frame(new Vector2(0, 520), true);
        Assert.Equal(0f, s.Value);
        rig.Frame(new Vector2(0, 520), false);
        rig.Frame(new Vector2(500, 700), false); // hovering without a press does nothing
        Assert.Equal(new[] { 1f, 2f, 0f }, changes);
    }

    [Fact]
    public void NonInteractableSliderIgnoresThePointer()
    {
        var rig = new UiRig();
        var o = rig.Add("S", Vector2.Zero, new Vector2(100, 500), new Vector2(440, 40));
        var s = o.AddComponent<Slider>();
        s.Interactable = false;
        // This point is close to the track's far end, so a slider that did respond would leave 0.
        rig.Frame(new Vector2(500, 520), false);
        rig.Frame(new Vector2(500, 520), true);
        Assert.Equal(0f, s.Value);
    }
}
