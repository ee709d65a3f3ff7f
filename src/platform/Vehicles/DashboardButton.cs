using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Vehicles;

/// <summary>
/// A button of the on-screen dashboard: it tells its <see cref="Dashboard"/> when it is held and
/// when it first becomes active (so a game can add its own effect to it). Needs a
/// <see cref="Button"/> on the same object.
/// </summary>
public sealed class DashboardButton : Component
{
    /// <summary>The dashboard this button belongs to.</summary>
    public Dashboard? Owner;

    private Button? _button;
    private Action? _onDown;
    private Action? _onUp;
    private Action? _onClick;

    /// <summary>Held by the pointer: from its press on the button until the pointer goes up.</summary>
    public bool IsHeld { get; private set; }

    public Button? Button => _button;

    /// <summary>Raised on a full click (press and release over the button).</summary>
    public event Action<DashboardButton>? Clicked;

    protected internal override void Created()
    {
        _button = Object.GetComponent<Button>();
        if (_button != null)
        {
            _onDown ??= () => SetHeld(true);
            _onUp ??= () => SetHeld(false);
            _onClick ??= () => Clicked?.Invoke(this);
            _button.PressedDown += _onDown;
            _button.Released += _onUp;
            _button.Clicked += _onClick;
        }
        Owner?.NotifyFirstActive(this);
    }

    protected internal override void Deactivated() => SetHeld(false);

    protected internal override void Destroyed()
    {
        SetHeld(false);
        if (_button == null) return;
        _button.PressedDown -= _onDown;
        _button.Released -= _onUp;
        _button.Clicked -= _onClick;
    }

    private void SetHeld(bool held)
    {
        if (IsHeld == held) return;
        IsHeld = held;
        // Written at once so the physics steps of this very frame already see the press.
        Owner?.Refresh();
    }
}
