using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using Raylib_cs;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// Runs the frame loop in a native window: resizable, vsync, F11 toggles fullscreen, closing
/// the window ends the run cleanly. Device input is copied into the runtime's input each frame.
/// </summary>
public sealed class WindowedHost
{
    public string Title { get; init; } = "Game";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public long? MaxFrames { get; set; }
    public double? MaxSeconds { get; set; }

    /// <summary>Saves the last drawn frame here as PNG when the run ends.</summary>
    public string? FinalScreenshot { get; set; }

    /// <summary>Screenshots asked for during the run (scripts, the screenshot key), taken after the next draw.</summary>
    public Queue<string> PendingScreenshots { get; } = new();

    /// <summary>Window position and fullscreen flag to apply at start, and read back at the end.</summary>
    public Vector2? StartPosition { get; set; }
    public bool StartFullscreen { get; set; }

    /// <summary>
    /// Shrinks the window to the monitor when it is larger and keeps its position on the monitor:
    /// for a size and place remembered from an earlier run, perhaps on another screen.
    /// </summary>
    public bool FitToMonitor { get; init; }

    /// <summary>
    /// Frames advance by this much real time whatever the wall clock says, so a measured drive takes
    /// the same frames however loaded the machine is (the frame bench sets it).
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Draws the scene's name in a corner, for scenes with nothing else on screen yet.</summary>
    public bool ShowSceneName { get; init; }

    /// <summary>
    /// Opens the window from a scratch folder: the native library keeps the working folder it
    /// opened in and drops its own F12 capture ("screenshot000.png") there, besides ours in the
    /// data folder. The scratch folder is removed when the window closes; null if none was made.
    /// </summary>
    private string? OpenWindowAside()
    {
        string? scratch = null, before = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("hitchhaul-window-").FullName;
            before = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratch = null;
        }
        try
        {
            // A stored size can be anything; the X server refuses sizes past 16 bits outright, so bound
            // it first and fit it to the monitor once the window (and so the monitor) is known.
            Raylib.InitWindow(Math.Clamp(Width, 640, MaxSide), Math.Clamp(Height, 360, MaxSide), Title);
        }
        finally
        {
            if (before != null) Directory.SetCurrentDirectory(before);
        }
        return scratch;
    }

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Where the window was and whether it was fullscreen when the run ended.</summary>
    public (Vector2 position, Vector2 size, bool fullscreen) FinalPlacement { get; private set; }

    private bool _open, _shown;
    private string? _scratch;

    /// <summary>
    /// Opens the window, hidden, at the size known so far (done by <see cref="Run"/> if not before).
    /// The caller may prepare the runtime on another thread meanwhile, and set the size and place
    /// the window is to have, as long as that is done before <see cref="Show"/>.
    /// </summary>
    public void Open()
    {
        if (_open) return;
        NativeHeap.Tune();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        _scratch = OpenWindowAside();
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
    }

    /// <summary>Gives the open window its size and place (fitted to the monitor when asked) and shows it.</summary>
    public void Show(Runtime runtime)
    {
        Open();
        if (_shown) return;
        _shown = true;
        int w = Math.Clamp(Width, 640, MaxSide), h = Math.Clamp(Height, 360, MaxSide);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (FitToMonitor) Fit(runtime.Log);
        else if (StartPosition is Vector2 p) Raylib.SetWindowPosition((int)p.X, (int)p.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (StartFullscreen) ToggleFullscreen();
    }

    /// <summary>Closes a window opened by <see cref="Open"/> for a run that ends before it starts.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        _shown = false;
        Raylib.CloseWindow();
        if (_scratch != null)
        {
            try { Directory.Delete(_scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _scratch = null;
        }
    }

    /// <summary>
    /// How often the C allocator hands back the memory it holds free, in seconds of real time (null:
    /// never). The software graphics driver takes and frees memory every frame, and what it frees
    /// stays resident in the allocator's free lists: a few megabytes over a level, at the run's peak.
    /// A hand-back takes about half a millisecond of one frame.
    /// </summary>
    public double? TrimSeconds { get; set; } = 1.0;

    /// <summary>Called once, on the main thread, when the first frame is on screen: work that may wait for it.</summary>
    public Action? FirstFrameShown { get; set; }

    public int Run(Runtime runtime, Action? afterWindowOpen = null)
    {
        bool opened = !_open;
        Show(runtime);
        afterWindowOpen?.Invoke();
        runtime.Startup?.Mark(opened ? "window opened" : "window shown");
        long frames = 0;
        long lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (!runtime.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                runtime.Input.BeginFrame();
                ReadDevices(runtime.Input);
                runtime.Input.Commit();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 26, 30, 255));
                runtime.Tick(FixedFrameSeconds ?? Raylib.GetFrameTime());
                if (ShowSceneName) Raylib.DrawText(runtime.ActiveScene, 24, 24, 32, Color.RayWhite);
                frames++;
                bool last = runtime.QuitRequested
                            || (MaxFrames is long mf && frames >= mf)
                            || (MaxSeconds is double ms && runtime.Clock.RealTime >= ms);
                // Pending draw calls are batched; flush them so the capture sees the whole frame.
                if (PendingScreenshots.Count > 0 || (last && FinalScreenshot != null)) Rlgl.DrawRenderBatchActive();
                while (PendingScreenshots.Count > 0) Save(PendingScreenshots.Dequeue(), runtime);
                if (last && FinalScreenshot != null) Save(FinalScreenshot, runtime);
                Raylib.EndDrawing();
                if (frames == 1)
                {
                    LogFirstFrame(runtime);
                    FirstFrameShown?.Invoke();
                }
                if (last) break;
                if (TrimSeconds is double every && System.Diagnostics.Stopwatch.GetElapsedTime(lastTrim).TotalSeconds >= every)
                {
                    NativeHeap.Trim();
                    lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
            var pos = Raylib.GetWindowPosition();
            FinalPlacement = (pos, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Raylib.IsWindowFullscreen());
            runtime.Shutdown();
        }
        finally
        {
            Close();
        }
        return runtime.ExitCode;
    }

    private Vector2 _windowedSize;

    /// <summary>Largest window side asked of the window system before the monitor is known.</summary>
    private const int MaxSide = 8192;

    /// <summary>Shrinks the window to the monitor and keeps its start position on it.</summary>
    private void Fit(Diagnostics.Log log)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh || Width > mw || Height > mh))
        {
            int fw = Math.Max(640, Math.Min(Math.Min(w, Width), mw)), fh = Math.Max(360, Math.Min(Math.Min(h, Height), mh));
            Raylib.SetWindowSize(fw, fh);
            log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: stored size {Width}x{Height} does not fit the {mw}x{mh} monitor; opened at {fw}x{fh}"));
        }
        if (StartPosition is not Vector2 p) return;
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(m);
            p = new Vector2(
                Math.Clamp(p.X, origin.X, origin.X + Math.Max(0, mw - Raylib.GetScreenWidth())),
                Math.Clamp(p.Y, origin.Y, origin.Y + Math.Max(0, mh - Raylib.GetScreenHeight())));
        }
        Raylib.SetWindowPosition((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// A small window that only shows a message, for faults found before the game can start (such
    /// as another copy using the data folder). Closes on any key, a click, the close button, or after
    /// <paramref name="seconds"/>; <paramref name="screenshot"/>, when given, gets a frame half a second in.
    /// </summary>
    public static void ShowNotice(string title, string message, double seconds, string? screenshot = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(NoticeWidth, NoticeHeight, title);
        try { DrawNotice(message, seconds, screenshot); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// The same notice in this window, opened hidden and not shown yet, which closes afterwards: the
    /// process opens no second window after closing the first (the windowing library's start-up
    /// then runs twice in one process, which the notice has no need of).
    /// </summary>
    public void ShowNoticeHere(string title, string message, double seconds, string? screenshot = null)
    {
        if (!_open || _shown)
        {
            Close();
            ShowNotice(title, message, seconds, screenshot);
            return;
        }
        _shown = true;
        try
        {
            Raylib.SetWindowTitle(title);
            Raylib.SetWindowSize(NoticeWidth, NoticeHeight);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            DrawNotice(message, seconds, screenshot);
        }
        finally { Close(); }
    }

    private const int NoticeWidth = 900, NoticeHeight = 240;

    private static void DrawNotice(string message, double seconds, string? screenshot)
    {
        var lines = message.Split('\n');
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && started.Elapsed.TotalSeconds < seconds)
        {
            if (started.Elapsed.TotalSeconds > 0.3
                && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 30, 255));
            for (int i = 0; i < lines.Length; i++)
                Raylib.DrawText(lines[i], 24, 24 + i * 36, 22, i == 0 ? new Color(255, 138, 101, 255) : Color.RayWhite);
            Raylib.DrawText("Press any key to close.", 24, NoticeHeight - 36, 18, Color.Gray);
            if (screenshot != null && started.Elapsed.TotalSeconds >= Math.Min(0.5, seconds / 2))
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
                screenshot = null;
            }
            Raylib.EndDrawing();
        }
    }

    /// <summary>Start-up cost as the player feels it: from the process's start to the first frame on screen.</summary>
    private static void LogFirstFrame(Runtime runtime)
    {
        if (runtime.Startup is { Closed: false } startup)
        {
            startup.Mark("frame end");
            runtime.Log.Write(startup.Close());
        }
        double ms = Diagnostics.StartupSections.SinceProcessStart();
        runtime.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame drawn after {ms:F0} ms"));
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowedSize.X > 0) Raylib.SetWindowSize((int)_windowedSize.X, (int)_windowedSize.Y);
        }
    }

    private static void Save(string path, Runtime runtime)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            runtime.Log.Write(ok ? $"screenshot saved: {path}" : $"screenshot failed: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Write($"screenshot failed: {path}: {e.Message}");
        }
    }

    private static readonly (KeyboardKey device, Key key)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (Key)((int)Key.D0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (Key)((int)Key.F1 + i)));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        });
        return list.ToArray();
    }

    private static readonly (Raylib_cs.GamepadButton device, Input.GamepadButton button)[] PadMap =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, Input.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Input.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Input.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Input.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Input.GamepadButton.LeftBumper),
        (Raylib_cs.GamepadButton.RightTrigger1, Input.GamepadButton.RightBumper),
        (Raylib_cs.GamepadButton.MiddleLeft, Input.GamepadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, Input.GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftFaceUp, Input.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Input.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Input.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Input.GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftThumb, Input.GamepadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, Input.GamepadButton.RightStick),
    };

    // Made with the first frame: making them runs the JIT, which the thread opening the window should not wait for.
    private List<TouchPoint> _touches = null!;
    private Dictionary<int, Vector2> _lastTouch = null!;

    private void ReadDevices(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.WindowFocused = Raylib.IsWindowFocused();
        foreach (var (device, key) in KeyMap) input.SetDeviceKey(key, Raylib.IsKeyDown(device));
        input.SetDevicePointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.AddWheel(Raylib.GetMouseWheelMove());

        _touches ??= new List<TouchPoint>();
        _lastTouch ??= new Dictionary<int, Vector2>();
        _touches.Clear();
        int n = Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            bool known = _lastTouch.TryGetValue(id, out var last);
            var delta = known ? pos - last : Vector2.Zero;
            var phase = !known ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new TouchPoint(id, pos, delta, phase));
        }
        _lastTouch.Clear();
        foreach (var t in _touches) _lastTouch[t.Id] = t.Position;
        input.SetTouches(_touches);

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (device, button) in PadMap) input.SetDeviceGamepad(button, pad && Raylib.IsGamepadButtonDown(0, device));
        input.SetAxis(Input.GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0);
        input.SetAxis(Input.GamepadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0);
        input.SetAxis(Input.GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0);
        input.SetAxis(Input.GamepadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0);
        input.SetAxis(Input.GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2 : 0);
        input.SetAxis(Input.GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2 : 0);
    }
}
