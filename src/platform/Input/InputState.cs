using System.Numerics;

namespace HitchHaul.Platform.Input;

/// <summary>
/// Keys, pointer, touches and gamepad for the current frame. The host writes the device state
/// each frame; scripts and tests inject virtual state, which is combined with the device's.
/// </summary>
public sealed partial class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _device = new bool[KeyCount];
    private readonly bool[] _virtual = new bool[KeyCount];
    private readonly bool[] _now = new bool[KeyCount];
    private readonly bool[] _before = new bool[KeyCount];
    private readonly bool[] _padNow = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padBefore = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padDevice = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    // Keys, buttons, sticks and the pointer that were held when a layer on top took the input:
    // they read as up until they are let go, as a finger under a phone's ad is.
    private readonly bool[] _heldOver = new bool[KeyCount];
    private readonly bool[] _padHeldOver = new bool[(int)GamepadButton.Count];
    private readonly bool[] _axisHeldOver = new bool[(int)GamepadAxis.Count];
    private readonly bool[] _rawNow = new bool[KeyCount];
    private readonly bool[] _rawBefore = new bool[KeyCount];
    private bool _pointerHeldOver;
    private readonly List<TouchPoint> _touches = new();
    private bool _pointerDevice, _pointerNow, _pointerBefore;
    private Vector2 _pointerDevicePos;
    private bool _pointerDeviceSeen;
    private bool _virtualPointerActive;
    private bool _virtualPointerDown;
    private Vector2 _virtualPointerPos;
    private float _wheelPending;

    public DriveInput Drive { get; } = new();

    /// <summary>Window size in pixels (the canvas and tilt controls use it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GamepadConnected { get; set; }

    /// <summary>The window has the keyboard focus (always true headless).</summary>
    public bool WindowFocused { get; set; } = true;

    // ---- reading ---------------------------------------------------------------------------

    public bool IsDown(Key k) => _now[(int)k];
    public bool WasPressed(Key k) => _now[(int)k] && !_before[(int)k];
    public bool WasReleased(Key k) => !_now[(int)k] && _before[(int)k];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown => _pointerNow;
    public bool PointerPressed => _pointerNow && !_pointerBefore;
    public bool PointerReleased => !_pointerNow && _pointerBefore;

    /// <summary>
    /// Something can point this frame: a mouse the host reports, a script's pointer or a touch.
    /// Without one (a headless run between scripted clicks) nothing needs hit-testing.
    /// </summary>
    public bool HasPointer => _pointerDeviceSeen || _virtualPointerActive || _pointerNow || _pointerBefore || _touches.Count > 0;

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float Wheel { get; private set; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    public bool IsDown(GamepadButton b) => _padNow[(int)b];
    public bool WasPressed(GamepadButton b) => _padNow[(int)b] && !_padBefore[(int)b];
    public float Axis(GamepadAxis a) => Captured || _axisHeldOver[(int)a] ? 0f : _axes[(int)a];

    /// <summary>
    /// A key press as the keyboard made it, whether or not a layer on top holds the input: for
    /// the host's own keys (help, screenshot), which work over a full-screen ad too.
    /// </summary>
    public bool WasPressedOnDevice(Key k) => _rawNow[(int)k] && !_rawBefore[(int)k];

    // ---- writing (host) --------------------------------------------------------------------

    /// <summary>Starts a frame: this frame's state becomes the previous frame's.</summary>
    public void BeginFrame()
    {
        Array.Copy(_now, _before, KeyCount);
        Array.Copy(_rawNow, _rawBefore, KeyCount);
        Array.Copy(_padNow, _padBefore, _padNow.Length);
        _pointerBefore = _pointerNow;
        _pointerStart = PointerPosition;
        Wheel = 0;
        PointerBlocked = false;
        Captured = false;
        Drive.Suspended = false;
    }

    /// <summary>
    /// Set for the frame by <see cref="Capture"/>: a layer on top (a full-screen ad) holds every
    /// input, and nothing below it sees a key, button, stick, touch, wheel or pointer press.
    /// </summary>
    public bool Captured { get; private set; }

    /// <summary>
    /// Takes this frame's input for a layer on top: everything below reads as idle, the scripted
    /// driving axes are let go, and whatever was held stays up until it is released.
    /// Call after the layer has read what it needs.
    /// </summary>
    public void Capture()
    {
        Captured = true;
        PointerBlocked = true;
        for (int i = 0; i < KeyCount; i++)
        {
            if (_device[i] || _virtual[i]) _heldOver[i] = true;
            _now[i] = false;
        }
        for (int i = 0; i < _padNow.Length; i++)
        {
            if (_padDevice[i]) _padHeldOver[i] = true;
            _padNow[i] = false;
        }
        for (int i = 0; i < _axes.Length; i++)
            if (MathF.Abs(_axes[i]) >= AxisRest) _axisHeldOver[i] = true;
        if (_pointerNow) _pointerHeldOver = true;
        _pointerNow = false;
        _touches.Clear();
        Wheel = 0;
        Drive.Release();
        Drive.Suspended = true;
    }

    /// <summary>A stick or trigger nearer its rest than this counts as let go.</summary>
    private const float AxisRest = 0.15f;

    /// <summary>
    /// Set by a layer on top (a full-screen ad) that took this frame's pointer: widgets and
    /// controls below it ignore the pointer while it is set.
    /// </summary>
    public bool PointerBlocked { get; set; }

    private Vector2 _pointerStart;

    public void SetDeviceKey(Key k, bool down)
    {
        if (down && !_device[(int)k]) _livePressed[(int)k] = true;
        _device[(int)k] = down;
    }

    public void SetDevicePointer(Vector2 position, bool down)
    {
        if (down && !_pointerDevice) NoteLivePointerPress(position);
        _pointerDeviceSeen = true;
        _pointerDevicePos = position;
        _pointerDevice = down;
    }

    public void AddWheel(float notches) => _wheelPending += notches;

    /// <summary>Wheel notches for this frame from a script or test.</summary>
    public void AddVirtualWheel(float notches) => _wheelPending += notches;

    public void SetDeviceGamepad(GamepadButton b, bool down) => _padDevice[(int)b] = down;

    public void SetAxis(GamepadAxis a, float value) => _axes[(int)a] = value;

    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(TouchPoint t) => _touches.Add(t);

    /// <summary>Combines device and virtual state into what this frame reads. Call after writing.</summary>
    public void Commit()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            bool down = _device[i] || _virtual[i];
            _rawNow[i] = down;
            if (!down) _heldOver[i] = false;
            _now[i] = down && !_heldOver[i] && !Captured;
        }
        for (int i = 0; i < _padNow.Length; i++)
        {
            if (!_padDevice[i]) _padHeldOver[i] = false;
            _padNow[i] = _padDevice[i] && !_padHeldOver[i] && !Captured;
        }
        var pos = _virtualPointerActive ? _virtualPointerPos : _pointerDevicePos;
        PointerPosition = pos;
        PointerDelta = pos - _pointerStart;
        bool pointer = _virtualPointerActive ? _virtualPointerDown : _pointerDevice;
        if (!pointer) _pointerHeldOver = false;
        _pointerNow = pointer && !_pointerHeldOver && !Captured;
        // Commit may run twice a frame (scripts inject after the host); the wheel is added once.
        Wheel += _wheelPending;
        _wheelPending = 0;
        if (_playing != null) Play(_playing);
        // After a replay's frame is in, so a replay lets go of a stick when the run did.
        for (int i = 0; i < _axes.Length; i++)
            if (MathF.Abs(_axes[i]) < AxisRest) _axisHeldOver[i] = false;
    }

    // ---- writing (scripts, tests) ----------------------------------------------------------

    public void SetVirtualKey(Key k, bool down)
    {
        if (down && !_virtual[(int)k]) _livePressed[(int)k] = true;
        _virtual[(int)k] = down;
    }

    /// <summary>Takes over the pointer (scripted clicks) until <see cref="ReleaseVirtualPointer"/>.</summary>
    public void SetVirtualPointer(Vector2 position, bool down)
    {
        if (down && !(_virtualPointerActive && _virtualPointerDown)) NoteLivePointerPress(position);
        _virtualPointerActive = true;
        _virtualPointerPos = position;
        _virtualPointerDown = down;
    }

    public void ReleaseVirtualPointer() => _virtualPointerActive = false;

    public static bool TryParseKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) name = "D" + name;
        return Enum.TryParse(name, ignoreCase: true, out key) && key is not (Key.None or Key.Count);
    }
}
