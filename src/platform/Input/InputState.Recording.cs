using System.Numerics;

namespace HitchHaul.Platform.Input;

public sealed partial class InputState
{
    /// <summary>Copies what this frame reads (after every device, script and driving input) into <paramref name="f"/>.</summary>
    public void CopyTo(InputFrame f)
    {
        for (int i = 0; i < KeyCount; i++) f.SetKey(i, _now[i]);
        uint pad = 0;
        for (int i = 0; i < _padNow.Length && i < 32; i++) if (_padNow[i]) pad |= 1u << i;
        f.Pad = pad;
        Array.Copy(_axes, f.Axes, f.Axes.Length);
        f.Pointer = PointerPosition;
        f.PointerDown = _pointerNow;
        f.Wheel = Wheel;
        f.ScreenSize = ScreenSize;
        f.Focused = WindowFocused;
        f.GamepadConnected = GamepadConnected;
        f.Touches.Clear();
        f.Touches.AddRange(_touches);
        f.DriveActive = Drive.Active;
        f.Throttle = Drive.Throttle;
        f.Steer = Drive.Steer;
        f.Brake = Drive.Brake;
        f.Handbrake = Drive.Handbrake;
    }

    /// <summary>
    /// Makes this frame read <paramref name="f"/> in place of the devices (a replay). The previous
    /// frame's state, kept by <see cref="BeginFrame"/>, still gives presses and releases.
    /// </summary>
    public void Play(InputFrame f)
    {
        _playing = f;
        for (int i = 0; i < KeyCount; i++) _now[i] = f.KeyDown((Key)i);
        for (int i = 0; i < _padNow.Length; i++) _padNow[i] = i < 32 && (f.Pad & (1u << i)) != 0;
        Array.Copy(f.Axes, _axes, _axes.Length);
        PointerPosition = f.Pointer;
        PointerDelta = f.Pointer - _pointerStart;
        _pointerNow = f.PointerDown;
        Wheel = f.Wheel;
        ScreenSize = f.ScreenSize;
        WindowFocused = f.Focused;
        GamepadConnected = f.GamepadConnected;
        _touches.Clear();
        _touches.AddRange(f.Touches);
        Drive.Active = f.DriveActive;
        Drive.Throttle = f.Throttle;
        Drive.Steer = f.Steer;
        Drive.Brake = f.Brake;
        Drive.Handbrake = f.Handbrake;
    }

    /// <summary>Ends a replay's hold on the input: the devices and scripts are read again from the next commit.</summary>
    public void StopPlaying() => _playing = null;

    public bool IsPlaying => _playing != null;

    private InputFrame? _playing;
    private readonly bool[] _livePressed = new bool[KeyCount];
    private bool _livePointerPressed;
    private Vector2 _livePointerPressAt;

    private void NoteLivePointerPress(Vector2 at)
    {
        _livePointerPressed = true;
        _livePointerPressAt = at;
    }

    /// <summary>
    /// Whether a device or a script pressed the key since the last time this was asked for it:
    /// a press shorter than a host tick still counts (a fast replay runs many frames a tick).
    /// </summary>
    public bool TakeLivePress(Key k)
    {
        bool p = _livePressed[(int)k];
        _livePressed[(int)k] = false;
        return p;
    }

    /// <summary>Forgets presses nobody took (before a replay's controls start listening).</summary>
    public void ClearLivePresses()
    {
        Array.Clear(_livePressed);
        _livePointerPressed = false;
    }

    /// <summary>Like <see cref="TakeLivePress"/> for the pointer: where it went down, if it did.</summary>
    public bool TakeLivePointerPress(out Vector2 at)
    {
        at = _livePointerPressAt;
        bool p = _livePointerPressed;
        _livePointerPressed = false;
        return p;
    }

    /// <summary>
    /// A key as the devices and scripts hold it now, whatever a replay plays: the controls of a
    /// replay being watched read this.
    /// </summary>
    public bool LiveKeyDown(Key k) => _device[(int)k] || _virtual[(int)k];

    /// <summary>The pointer as the device (or a script's click) holds it now, whatever a replay plays.</summary>
    public (Vector2 position, bool down) LivePointer =>
        _virtualPointerActive ? (_virtualPointerPos, _virtualPointerDown) : (_pointerDevicePos, _pointerDevice);
}
