using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Input;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Draws the 3D world: shadow map of the main light, cameras that draw into textures, then the
/// screen cameras into a scene texture at the quality level's resolution, copied to the window.
/// Only the windowed host adds it; everything it needs from Raylib is made on its first draw.
/// </summary>
public sealed partial class Renderer : EngineSystem
{
    private readonly GpuMeshCache _meshes = new();
    private readonly List<Camera> _screenCameras = new();
    private readonly List<Camera> _targetCameras = new();
    private readonly List<Drawable> _transparent = new();
    private readonly List<DebugBox> _boxes = new();
    private readonly Dictionary<Camera, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _deadTargets = new();

    private bool _ready;
    /// <summary>The shaders and materials are made on the first frame that draws a view, not before.</summary>
    private bool _made;
    private bool _warmed;
    private int _drawnFrames;
    private bool _warnedNoWindow;
    private RenderTexture2D _scene;
    private bool _hasScene;
    private ShadowMap? _shadow;

    private RenderSettings _settings = null!;
    private RenderWorld _world = null!;
    private DebugLines _debug = null!;
    private QualityLevel _quality;
    private DirectionalLight? _light;
    private long _frame;

    /// <summary>Draws after the physics and game systems, before any overlay (UI) system.</summary>
    public override int Order => 900;

    /// <summary>The key that shows and hides the debug view of lines and volumes.</summary>
    public Key DebugViewKey { get; set; } = Key.F3;

    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Raised on the first draw after a scene load that put the scene's device-only meshes (its
    /// merged scenery) on the device all at once and let their arrays go, before anything is drawn:
    /// a collection then frees those arrays before the frame's drawing takes its own memory.
    /// </summary>
    public event Action<long>? DeviceCopiesMade;

    // A scene was loaded since the last draw: its device-only meshes wait for their upload.
    private bool _sceneLoaded;

    protected internal override void Attached()
    {
        _settings = RenderSettings.For(Runtime);
        _world = RenderWorld.For(Runtime);
        _debug = DebugLines.For(Runtime);
        Runtime.Services.Set(this);
    }

    protected internal override void Draw()
    {
        if (!_ready)
        {
            if (!Raylib.IsWindowReady())
            {
                if (!_warnedNoWindow) Runtime.Log.Write("renderer: no window, nothing drawn");
                _warnedNoWindow = true;
                return;
            }
            _ready = true;
        }

        _frame = Runtime.Clock.FrameCount;
        if (_sceneLoaded)
        {
            _sceneLoaded = false;
            long released = UploadDeviceOnlyMeshes();
            if (released > 0) DeviceCopiesMade?.Invoke(released);
        }
        if (Runtime.Input.WasPressedOnDevice(DebugViewKey)) _debug.Visible = !_debug.Visible;
        _debug.Expire();
        _quality = _settings.Quality;
        Stats.Reset();
        SortCameras();

        if (_targetCameras.Count == 0 && _screenCameras.Count == 1 && OnlyClears(_screenCameras[0]))
        {
            // The scene texture would hold the clear colour alone, and its copy to the window the same:
            // a loading screen's first frame makes no texture, no shader and no full-window copy.
            var cc = _screenCameras[0].ClearColour;
            Raylib.ClearBackground(new Color(cc.R8, cc.G8, cc.B8, (byte)255));
            Stats.Cameras++;
        }
        else DrawViews();

        Stats.MeshesOnGpu = _meshes.Count;
        if (_frame % 300 == 0) _meshes.Sweep(_frame);
        // Work the first frame could do without, done once it is on screen: the detail texture's
        // pixels are made on a worker, and the texture on the first frame that finds them ready.
        if (!_warmed && _drawnFrames++ > 0)
        {
            _detailPixels ??= Task.Run(static () => DetailTexture.Pixels);
            if (_detailPixels.IsCompleted)
            {
                _warmed = true;
                _ = Detail;
                // The pixels are on the device now; a texture made again later makes them afresh.
                _detailPixels = null;
            }
        }
    }

    /// <summary>
    /// Builds the terrain tiles' surfaces with the scene rather than on its first frame: the map
    /// draws every tile at once, and a level's dozen surfaces made there left their builders'
    /// garbage (some 10 MB off-road) under everything that frame puts on the device. Made here,
    /// that garbage goes with the load's own. The scene's device-only meshes are uploaded on the
    /// next draw, on the thread that draws (the first scene is built on another).
    /// </summary>
    protected internal override void SceneLoaded(string scene)
    {
        _sceneLoaded = true;
        var tiles = _world.Terrain;
        for (int i = 0; i < tiles.Count; i++)
            if (!tiles[i].IsDestroyed) _ = tiles[i].CurrentMesh;
    }

    protected internal override void EndFrame()
    {
        if (_targets.Count == 0) return;
        _deadTargets.Clear();
        foreach (var cam in _targets.Keys) if (cam.IsDestroyed) _deadTargets.Add(cam);
        foreach (var cam in _deadTargets) ReleaseTarget(cam);
    }

    protected internal override void Shutdown()
    {
        if (!_ready) return;
        _meshes.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_hasScene) Raylib.UnloadRenderTexture(_scene);
        _hasScene = false;
        _shadow?.Dispose();
        _shadow = null;
        if (_made) UnloadShaders();
        _made = false;
        _ready = false;
        _warmed = false;
        _drawnFrames = 0;
    }

    /// <summary>The texture a camera last drew into, for showing it in a widget (rows bottom-up).</summary>
    internal RenderTexture2D? TextureOf(Camera camera) => _targets.TryGetValue(camera, out var rt) ? rt : null;

    // ---- choosing what to draw -------------------------------------------------------------

    private DirectionalLight? MainLight()
    {
        DirectionalLight? best = null;
        foreach (var l in _world.Lights)
            if (best == null || l.Intensity > best.Intensity) best = l;
        return best;
    }

    private void SortCameras()
    {
        _screenCameras.Clear();
        _targetCameras.Clear();
        foreach (var c in _world.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            (c.RenderTarget is { Width: > 0, Height: > 0 } ? _targetCameras : _screenCameras).Add(c);
        }
        InsertionSortByDepth(_screenCameras);
        InsertionSortByDepth(_targetCameras);
    }

    private static void InsertionSortByDepth(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    private Camera? MainCamera()
    {
        foreach (var c in _screenCameras) if (c.IsMain) return c;
        if (_screenCameras.Count > 0) return _screenCameras[^1];
        return _targetCameras.Count > 0 ? _targetCameras[0] : null;
    }

    /// <summary>
    /// Uploads every active device-only mesh not on the device yet, so its arrays go now rather than
    /// when the view first reaches it: a town's merged scenery holds more in its arrays (float
    /// colours, 32-bit indices) than on the device. Returns the bytes of arrays let go.
    /// </summary>
    private long UploadDeviceOnlyMeshes()
    {
        long released = 0;
        var list = _world.Drawables;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) released += UploadDeviceOnly(list[i]);
        // Every terrain tile, switched off or not: the map draws them all.
        var tiles = _world.Terrain;
        for (int i = 0; i < tiles.Count; i++)
            if (!tiles[i].IsDestroyed && tiles[i].Object.ActiveInHierarchy) released += UploadDeviceOnly(tiles[i]);
        return released;
    }

    private long UploadDeviceOnly(Drawable d)
    {
        if (d.CurrentMesh is not { Released: false, DropArraysOnUpload: true } mesh) return 0;
        long bytes = mesh.ArrayBytes;
        _meshes.Get(mesh, _frame);
        return mesh.Released ? bytes : 0;
    }

    /// <summary>The shadow map, the cameras that draw into textures, then the screen cameras through the scene texture.</summary>
    private void DrawViews()
    {
        if (!_made)
        {
            CreateResources();
            _made = true;
        }
        ChooseSky();
        _light = MainLight();
        var main = MainCamera();
        bool shadows = _quality.Shadows && _light is { CastShadows: true } && main != null && _light.Intensity > 0;
        if (shadows) RenderShadowMap(main!);
        else _shadowActive = false;
        UseLitVariant();

        foreach (var cam in _targetCameras)
        {
            var rt = TargetFor(cam, out bool fresh);
            if (cam.RedrawOnRequest && !cam.RedrawPending && !fresh) continue;
            cam.RedrawPending = false;
            cam.PicturesDrawn++;
            Raylib.BeginTextureMode(rt);
            RenderView(cam, rt.Texture.Width, rt.Texture.Height, clear: true, debug: false);
            Raylib.EndTextureMode();
            Stats.Cameras++;
        }

        if (_screenCameras.Count > 0)
        {
            int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
            float scale = _quality.RenderScale * (_quality.Antialiasing == Antialiasing.Supersample ? 2f : 1f);
            int w = Math.Max(1, (int)(screenW * scale)), h = Math.Max(1, (int)(screenH * scale));
            EnsureSceneTarget(w, h);
            Raylib.BeginTextureMode(_scene);
            for (int i = 0; i < _screenCameras.Count; i++)
            {
                var cam = _screenCameras[i];
                RenderView(cam, w, h, clear: i == 0, debug: ReferenceEquals(cam, main));
                Stats.Cameras++;
            }
            Raylib.EndTextureMode();
            Present(w, h, screenW, screenH);
        }
    }

    /// <summary>Whether the camera's view would be its clear colour and nothing else: an empty world, no sky, no debug view.</summary>
    private bool OnlyClears(Camera cam) =>
        !KeepSwitchedOffFeatures && !_debug.Visible && (!cam.DrawSky || _settings.Sky == null)
        && _world.Drawables.Count == 0 && _world.Lines.Count == 0 && _world.ContactShadows.Count == 0
        && (!cam.ShowsHiddenTerrain || _world.Terrain.Count == 0);

    // ---- render targets --------------------------------------------------------------------

    private RenderTexture2D TargetFor(Camera cam, out bool fresh)
    {
        var size = cam.RenderTarget!.Value;
        fresh = false;
        if (_targets.TryGetValue(cam, out var rt))
        {
            if (rt.Texture.Width == size.Width && rt.Texture.Height == size.Height) return rt;
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(size.Width, size.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        fresh = true;
        _targets[cam] = rt;
        cam.TargetTexture = rt;
        return rt;
    }

    private void ReleaseTarget(Camera cam)
    {
        if (!_targets.Remove(cam, out var rt)) return;
        Raylib.UnloadRenderTexture(rt);
        cam.TargetTexture = null;
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (_hasScene && _scene.Texture.Width == w && _scene.Texture.Height == h) return;
        if (_hasScene) Raylib.UnloadRenderTexture(_scene);
        _scene = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        _hasScene = true;
        Stats.SceneWidth = w;
        Stats.SceneHeight = h;
    }

    private void Present(int w, int h, int screenW, int screenH)
    {
        // Without edge smoothing the copy is Raylib's plain textured quad: no filter code runs at all.
        bool smooth = _quality.Antialiasing == Antialiasing.Fxaa;
        if (KeepSwitchedOffFeatures)
        {
            var both = PostSwitchProgram();
            Raylib.BeginShaderMode(both);
            SetFloat2(both, _postSwitchTexel, new Vector2(1f / w, 1f / h));
            SetInt(both, _postSwitchSmooth, smooth ? 1 : 0);
            Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            return;
        }
        if (smooth)
        {
            var post = PostProgram();
            Raylib.BeginShaderMode(post);
            SetFloat2(post, _postTexel, new Vector2(1f / w, 1f / h));
        }
        // Render textures keep rows bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, Color.White);
        if (smooth) Raylib.EndShaderMode();
    }
}
