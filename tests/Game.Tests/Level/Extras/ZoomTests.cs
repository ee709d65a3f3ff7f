/*
 * Checks that a two-finger pinch, or the wheel over the map, changes the map camera's field of
 * view within 22 to 130. The constructor builds the camera, a canvas with the map panel and the
 * zoom between them. Each test sets a starting field of view, sends one frame of input through
 * Frame and reads the camera again.
 */
using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Input;
using HitchHaul.Platform.Rendering;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Level.Extras;

public class ZoomTests
{
    private readonly Runtime _rt = new(new Log());
    private readonly Camera _cam;
    private readonly SceneObject _map;

    public ZoomTests()
    {
        _rt.AddSystem(new UiSystem(drawing: false));
        Camera cam = null!;
        SceneObject map = null!;
        _rt.Build(() =>
        {
            var camObj = _rt.CreateObject("MapCamera");
            cam = camObj.AddComponent<Camera>();
            var canvas = _rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>().ReferenceSize = new Vector2(1280, 720);
            map = _rt.CreateObject("Map", canvas);
            // 400 by 400 in the middle of 1280 by 720 covers x 440 to 840 and y 160 to 560, so
            // MapCentre is on the panel and OffMap is not.
            map.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            LevelExtras.AddMapZoom(_rt, camObj, map);
        });
        _cam = cam;
        _map = map;
    }

    private void Frame(Vector2 pointer, float wheel, params (Vector2 at, Vector2 moved)[] touches)
    {
        var input = _rt.Input;
        // Touches, pointer and wheel go in between BeginFrame and Commit, so that the frame sees
        // them together.
        input.BeginFrame();
        input.ClearTouches();
        for (int i = 0; i < touches.Length; i++)
            input.AddTouch(new TouchPoint(i, touches[i].at, touches[i].moved, TouchPhase.Moved));
        input.SetVirtualPointer(pointer, false);
        input.AddVirtualWheel(wheel);
        input.Commit();
        _rt.Frame(1 / 60.0);
    }

    private static readonly Vector2 MapCentre = new(640, 360);
    private static readonly Vector2 OffMap = new(50, 50);

    /// <summary>
    /// Each pixel of spread takes off 0.3 degrees: -10 gives 60 + 3 = 63. The range holds even when
    /// the fingers do not move, so 200 becomes 130 and 5 becomes 22.
    /// </summary>
    public static TheoryData<float, float, float> Pinches => new()
    {
        // start fov, change of finger distance this frame (px), fov after
        { 60f, -10f, 63f },
        { 60f, 10f, 57f },
        { 60f, 0f, 60f },
        { 22f, 30f, 22f },
        { 130f, -30f, 130f },
        { 200f, 0f, 130f },
        { 5f, 0f, 22f },
        { 23f, 20f, 22f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void TwoFingersChangeTheFieldOfViewWithinItsRange(float start, float spread, float after)
    {
        _cam.FieldOfView = start;
        // Finger 1 moves along the x axis away from finger 0 by the spread.
        Frame(OffMap, 0, (new Vector2(100, 300), Vector2.Zero), (new Vector2(300 + spread, 300), new Vector2(spread, 0)));
        Assert.Equal(after, _cam.FieldOfView, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OtherNumbersOfFingersChangeNothing(int fingers)
    {
        // 200 is out of range, so even a bare clamp with no zoom would show.
        _cam.FieldOfView = 200f;
        var touches = new (Vector2, Vector2)[fingers];
        for (int i = 0; i < fingers; i++) touches[i] = (new Vector2(100 + 80 * i, 300), new Vector2(15 * (i + 1), 0));
        Frame(MapCentre, 0, touches);
        Assert.Equal(200f, _cam.FieldOfView);
    }

    /// <summary>
    /// One notch counts as 20 pixels of spread, or 6 degrees: 1 gives 54 and -2 gives 72.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 54f)]
    [InlineData(true, -2f, 72f)]
    [InlineData(false, 1f, 60f)]
    public void TheWheelOverTheMapZoomsAsAPinch(bool overMap, float notches, float after)
    {
        _cam.FieldOfView = 60f;
        Frame(overMap ? MapCentre : OffMap, notches);
        Assert.Equal(after, _cam.FieldOfView, 4);

        // With the map hidden, three notches at its place would take off 18 degrees if they still
        // counted.
        _map.SetActive(false);
        Frame(MapCentre, 3f);
        Assert.Equal(after, _cam.FieldOfView, 4);
    }
}
