using System.Numerics;

namespace HitchHaul.Platform.Input;

/// <summary>
/// Keys, pointer, touches and gamepad for the current frame. The host writes the device state
/// each frame; scripts and tests inject virtual state, which is combined with the device's.
/// </summary>
public sealed class InputState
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
    public float Axis(GamepadAxis a) => _axes[(int)a];

    // ---- writing (host) --------------------------------------------------------------------

    /// <summary>Starts a frame: this frame's state becomes the previous frame's.</summary>
    public void BeginFrame()
    {
        Array.Copy(_now, _before, KeyCount);
        Array.Copy(_padNow, _padBefore, _padNow.Length);
        _pointerBefore = _pointerNow;
        _pointerStart = PointerPosition;
        Wheel = 0;
        PointerBlocked = false;
    }

    /// <summary>
    /// Set by a layer on top (a full-screen ad) that took this frame's pointer: widgets and
    /// controls below it ignore the pointer while it is set.
    /// </summary>
    public bool PointerBlocked { get; set; }

    private Vector2 _pointerStart;

    public void SetDeviceKey(Key k, bool down) => _device[(int)k] = down;

    public void SetDevicePointer(Vector2 position, bool down)
    {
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
        for (int i = 0; i < KeyCount; i++) _now[i] = _device[i] || _virtual[i];
        for (int i = 0; i < _padNow.Length; i++) _padNow[i] = _padDevice[i];
        var pos = _virtualPointerActive ? _virtualPointerPos : _pointerDevicePos;
        PointerPosition = pos;
        PointerDelta = pos - _pointerStart;
        _pointerNow = _virtualPointerActive ? _virtualPointerDown : _pointerDevice;
        // Commit may run twice a frame (scripts inject after the host); the wheel is added once.
        Wheel += _wheelPending;
        _wheelPending = 0;
    }

    // ---- writing (scripts, tests) ----------------------------------------------------------

    public void SetVirtualKey(Key k, bool down) => _virtual[(int)k] = down;

    /// <summary>Takes over the pointer (scripted clicks) until <see cref="ReleaseVirtualPointer"/>.</summary>
    public void SetVirtualPointer(Vector2 position, bool down)
    {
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
