/*
 * Gives UI tests a runtime without a window, plus helpers to place widgets and script the pointer.
 * The constructor creates the runtime, the UI system and the canvas; Add and AddButton then build
 * widgets under it, and Frame or Click advance time. Pointer input takes effect only when a frame
 * runs, so tests act first and read the counters afterwards.
 */
using System.Numerics;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Platform.Tests.UI;

/// <summary>A headless runtime with a UI system and one canvas, driven by scripted pointer frames.</summary>
internal sealed class UiRig
{
    /// <summary>
    /// At the default size one canvas unit is one pixel, which lets tests use the same numbers for
    /// layout and pointer. Other sizes bring in a scale.
    /// </summary>
    public UiRig(float width = 1920, float height = 1080)
    {
        Runtime = new Runtime(new Log());
        Runtime.Input.ScreenSize = new Vector2(width, height);
        Ui = Runtime.AddSystem(new UiSystem());
        Runtime.Build(() =>
        {
            CanvasObject = Runtime.CreateObject("Canvas");
            Canvas = CanvasObject.AddComponent<Canvas>();
        });
    }

    public Runtime Runtime { get; }
    public UiSystem Ui { get; }
    public SceneObject CanvasObject { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>A widget object under the parent (the canvas by default), placed by anchor with a same-valued pivot.</summary>
    public SceneObject Add(string name, Vector2 anchor, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        SceneObject o = null!;
        // The object is handed out through the captured variable, so the callback has to have run
        // before Build returns.
        Runtime.Build(() =>
        {
            o = Runtime.CreateObject(name, parent ?? CanvasObject);
            o.AddComponent<UiRect>().Place(anchor, position, size);
        });
        return o;
    }

    public (SceneObject obj, Button button, ClickLog log) AddButton(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = Add(name, Vector2.Zero, centre, size, parent);
        // Add leaves the pivot at the zero anchor, the top left corner. Moving it to the middle
        // makes the given position the button's centre, about which it also scales and turns.
        o.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var log = new ClickLog();
        b.Clicked += () => log.Clicks++;
        b.PressedDown += () => log.Downs++;
        b.Released += () => log.Ups++;
        return (o, b, log);
    }

    /// <summary>
    /// The order matters: the input frame is opened, filled and committed before the runtime reads
    /// it. A step is a sixtieth of a second.
    /// </summary>
    public void Frame(Vector2 pointer, bool down)
    {
        Runtime.Input.BeginFrame();
        Runtime.Input.SetVirtualPointer(pointer, down);
        Runtime.Input.Commit();
        Runtime.Frame(1.0 / 60.0);
    }

    /// <summary>
    /// The first frame brings the pointer in with the button up, so the second is a fresh press and
    /// the third releases it on the same spot.
    /// </summary>
    public void Click(Vector2 at)
    {
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
    }

    internal sealed class ClickLog
    {
        public int Clicks, Downs, Ups;
    }
}
