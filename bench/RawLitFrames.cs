/*
 * Draws a runtime's current cameras, lights and drawables with direct raylib calls, to time the
 * bare cost of one quality level. The constructor compiles the shaders, looks up their uniforms
 * and sizes the off-screen target; Run and Shot then both go through Frame. Frame fills the shadow
 * map if there is one, draws the meshes, sky and lines into the target, and copies that to the
 * window. Matrices are built in System.Numerics' row-vector form and transposed wherever they are
 * handed to raylib. It needs an open window from construction until Dispose, because all its
 * resources live in that window's GL context.
 */
using System.Diagnostics;
using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;
using Raylib_cs;

namespace HitchHaul.Bench;

/// <summary>
/// The like-for-like anchor of the render bench: a scene's meshes drawn with plain Raylib-cs calls
/// and the renderer's own shader variant for one quality level (the same sources, #defines and
/// uniforms), doing the renderer's work for that level and nothing else: the shadow map pass where
/// the level has shadows, the world at the level's resolution into a texture, the sky behind it, the
/// route lines, and the copy to the window (through the edge-smoothing filter where the level has
/// it). No scene graph, culling, sorting or per-frame bookkeeping: every mesh is drawn every frame.
/// </summary>
internal sealed class RawLitFrames : IDisposable
{
    /// <summary>
    /// Texture slots bound by hand. DrawMesh binds the material's own maps from slot 0 up, and the
    /// default material only has its first map filled, so these two are left alone between meshes.
    /// </summary>
    private const int ShadowSlot = 10, DetailSlot = 11;

    private readonly RenderWorld _world;
    private readonly RenderSettings _settings;
    private readonly QualityLevel _quality;
    private readonly GpuMeshCache _meshes = new();
    private readonly Shader _lit, _depth, _sky, _post;
    private Raylib_cs.Material _litMaterial, _depthMaterial;
    private readonly ShadowMap? _shadow;
    private readonly RenderTexture2D _scene;
    private readonly Texture2D _detail;
    private readonly bool _clouds, _smooth, _fog;
    private readonly int _w, _h;
    /// <summary>
    /// BeginMode3D wants a camera, but Begin3D replaces its matrices at once, so these values never
    /// reach the picture.
    /// </summary>
    private readonly Camera3D _anyCamera = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>
    /// The order is a contract: DrawSky addresses these by position, at[0] being invViewProj and
    /// at[15] haze. A name added or moved here must be matched there.
    /// </summary>
    private static readonly string[] SkyUniforms =
    {
        "invViewProj", "resolution", "zenith", "horizon", "ground", "bodyColor", "bodyDir", "bodySize", "glow", "stars",
        "fogOn", "fogColor", "cloudMap", "cloudCover", "cloudTime", "haze",
    };
    private readonly int[] _skyAt;
    private readonly int _postTexel;

    private readonly int _emissive, _unlit, _fogOn, _fogColor, _fogRange, _lightDir, _lightColor, _ambient, _viewPos,
        _shadowMap, _shadowOn, _shadowTexel, _shadowBias, _shadowStrength, _lightVP, _normalOffset;

    /// <summary>
    /// The fog switch and the target size are read once here, so a later window resize or fog
    /// toggle isn't followed, while fog colour and range are read again each frame.
    /// </summary>
    public RawLitFrames(Runtime rt, int quality)
    {
        _world = RenderWorld.For(rt);
        _settings = RenderSettings.For(rt);
        _quality = QualityLevel.Get(quality);
        _fog = _settings.FogEnabled;
        bool shadows = _quality.Shadows;
        var defines = Renderer.LitDefines(Renderer.LitKeyOf(shadows, _quality.ShadowFilterRadius, _fog));
        _lit = Raylib.LoadShaderFromMemory(ShaderSources.WithDefines(ShaderSources.LitVertex, defines),
            ShaderSources.WithDefines(ShaderSources.LitFragment, defines));
        _depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        // The renderer's sky: clouds from the medium level up.
        _clouds = _quality.Index >= 2;
        _sky = FragmentOnly(_clouds ? ShaderSources.WithDefines(ShaderSources.SkyFragment, new[] { "SKY_CLOUDS" }) : ShaderSources.SkyFragment);
        _smooth = _quality.Antialiasing == Antialiasing.Fxaa;
        _post = FragmentOnly(ShaderSources.PostFragment);
        _postTexel = Raylib.GetShaderLocation(_post, "texel");
        _skyAt = SkyUniforms.Select(n => Raylib.GetShaderLocation(_sky, n)).ToArray();
        _detail = Renderer.LoadDetailTexture();
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        if (shadows) _shadow = new ShadowMap(_quality.ShadowMapSize);

        // Supersampling doubles each side: a 1280 by 720 window at render scale 1 gets a 2560 by
        // 1440 target. Bilinear filtering then blends neighbouring texels when the copy changes
        // size.
        float scale = _quality.RenderScale * (_quality.Antialiasing == Antialiasing.Supersample ? 2f : 1f);
        _w = Math.Max(1, (int)(Raylib.GetScreenWidth() * scale));
        _h = Math.Max(1, (int)(Raylib.GetScreenHeight() * scale));
        _scene = Raylib.LoadRenderTexture(_w, _h);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);

        // A uniform that the chosen variant lacks comes back as -1, and setting location -1 does
        // nothing, so Frame can send values without asking which variant is loaded.
        int L(string n) => Raylib.GetShaderLocation(_lit, n);
        (_emissive, _unlit, _fogOn, _fogColor, _fogRange) = (L("emissive"), L("unlit"), L("fogOn"), L("fogColor"), L("fogRange"));
        (_lightDir, _lightColor, _ambient, _viewPos) = (L("lightDir"), L("lightColor"), L("ambient"), L("viewPos"));
        (_shadowMap, _shadowOn, _shadowTexel, _shadowBias) = (L("shadowMap"), L("shadowOn"), L("shadowTexel"), L("shadowBias"));
        (_shadowStrength, _lightVP, _normalOffset) = (L("shadowStrength"), L("lightVP"), L("normalOffset"));
    }

    /// <summary>Seconds per frame, timed as the renderer's frames are (begin drawing to presented).</summary>
    public double[] Run(int warmup, int frames)
    {
        // Warm-up frames are drawn but not recorded: with a warm-up of 60, frame 60 lands in
        // times[0]. The timing takes in EndDrawing, and so the buffer swap and any wait for it.
        var times = new double[frames];
        for (int i = 0; i < warmup + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(i);
            if (i >= warmup) times[i - warmup] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        return times;
    }

    /// <summary>One frame, its picture saved as a PNG before it is presented.</summary>
    public void Shot(string path) => Frame(0, path);

    private void Frame(long frame, string? shot = null)
    {
        var cam = _world.Cameras[0];
        DirectionalLight? light = null;
        // The strongest light wins, and the first one keeps its place on a tie. Without lights the
        // direction falls back to straight down and the colour to black.
        foreach (var l in _world.Lights) if (light == null || l.Intensity > light.Intensity) light = l;
        var dir = light?.Direction ?? -Vector3.UnitY;
        var eye = cam.Transform.Position;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);

        Matrix4x4 lightVP = default;
        float texel = 0, bias = 0;
        // Decided anew each frame. When any condition fails, the depth pass is skipped and the lit
        // shader is told through shadowOn, so a stale map isn't sampled by choice.
        bool shadows = _shadow is { Complete: true } && light is { CastShadows: true, Intensity: > 0 };
        if (shadows)
        {
            (var lv, var lp, texel, bias) = ShadowMap.LightFrame(dir, eye, cam.Transform.Forward, _quality.ShadowDistance, _shadow!.Size);
            lightVP = lv * lp;
            Raylib.BeginTextureMode(_shadow.Target);
            // ClearBackground clears depth as well as colour, which removes the last frame's
            // casters.
            Raylib.ClearBackground(Color.White);
            Begin3D(lv, lp);
            foreach (var d in _world.Drawables)
            {
                if (!d.CastShadows || d.Material.Unlit || d.CurrentMesh is not { } mesh) continue;
                var entry = _meshes.Get(mesh, frame);
                // System.Numerics keeps the translation in the bottom row, while raylib wants it
                // in the last column.
                var m = Matrix4x4.Transpose(d.Transform.WorldMatrix);
                for (int p = 0; p < entry.Count; p++) Raylib.DrawMesh(entry[p], _depthMaterial, m);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        var view = cam.ViewMatrix;
        // The aspect ratio comes from the target and not the window, since the target is what this
        // projection fills.
        var projection = cam.ProjectionMatrix(_w / (float)_h);
        Raylib.BeginTextureMode(_scene);
        var cc = cam.ClearColour;
        Raylib.ClearBackground(new Color(cc.R8, cc.G8, cc.B8, (byte)255));
        Begin3D(view, projection);
        SetVec3(_lightDir, dir);
        SetVec3(_lightColor, light == null ? Vector3.Zero : light.Colour.ToVector3() * light.Intensity);
        SetVec3(_ambient, _settings.AmbientColour.ToVector3());
        SetVec3(_viewPos, eye);
        SetVec3(_fogColor, _settings.FogColour.ToVector3());
        // Keeps the end at least 0.01 beyond the start, so the range has a positive width even
        // when both settings are equal: 50 and 50 are sent as 50 and 50.01.
        Raylib.SetShaderValue(_lit, _fogRange, new Vector2(_settings.FogStart, Math.Max(_settings.FogEnd, _settings.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _shadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _shadowStrength, Math.Clamp(_settings.ShadowStrength, 0, 1), ShaderUniformDataType.Float);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(_lit, _lightVP, Matrix4x4.Transpose(lightVP));
            Raylib.SetShaderValue(_lit, _shadowTexel, 1f / _shadow!.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _normalOffset, texel * 2.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _shadowBias, bias, ShaderUniformDataType.Float);
            // The depth texture isn't one of the material's maps, so it is bound by hand and the
            // sampler is given the slot number. Slot 0 is made active again for later code that
            // binds without choosing a slot.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.DepthTexture);
            Raylib.SetShaderValue(_lit, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
        // Per mesh: its tint, and glow, unlit and fog where they change.
        var sentEmissive = new Vector3(-1);
        // -1 matches neither 0 nor 1, so the first mesh sends both flags. Uniforms keep their
        // value between draws, which is why unchanged ones can be skipped afterwards.
        int sentUnlit = -1, sentFog = -1;
        foreach (var d in _world.Drawables)
        {
            if (d.CurrentMesh is not { } mesh) continue;
            var mat = d.Material;
            var c = mat.Colour;
            SetTint(new Color(c.R8, c.G8, c.B8, c.A8));
            var e = mat.Emissive.ToVector3();
            if (e != sentEmissive) { SetVec3(_emissive, e); sentEmissive = e; }
            int unlit = mat.Unlit ? 1 : 0;
            if (unlit != sentUnlit) { Raylib.SetShaderValue(_lit, _unlit, unlit, ShaderUniformDataType.Int); sentUnlit = unlit; }
            // Fog needs all three: the level's setting, the camera's, and a material that doesn't
            // opt out.
            int fog = _fog && cam.Fog && !mat.IgnoreFog ? 1 : 0;
            if (fog != sentFog) { Raylib.SetShaderValue(_lit, _fogOn, fog, ShaderUniformDataType.Int); sentFog = fog; }
            var entry = _meshes.Get(mesh, frame);
            var m = Matrix4x4.Transpose(d.Transform.WorldMatrix);
            for (int p = 0; p < entry.Count; p++) Raylib.DrawMesh(entry[p], _litMaterial, m);
        }
        if (cam.DrawSky && _settings.Sky is { } sky)
        {
            DrawSky(sky, cam, projection, light, _fog && cam.Fog);
            // DrawSky leaves both matrices at identity; the camera's go back here because the
            // lines are drawn in world space.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }
        Renderer.DrawLines(_world.Lines, eye);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        if (_smooth)
        {
            Raylib.BeginShaderMode(_post);
            Raylib.SetShaderValue(_post, _postTexel, new Vector2(1f / _w, 1f / _h), ShaderUniformDataType.Vec2);
        }
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, Color.White);
        if (_smooth) Raylib.EndShaderMode();
        if (shot != null) FrameTimer.SaveScreen(shot);
        Raylib.EndDrawing();
    }

    private void DrawSky(SkyMaterial sky, Camera cam, in Matrix4x4 projection, DirectionalLight? light, bool fog)
    {
        // Flushes what raylib has batched so far, which would otherwise be drawn with the identity
        // matrices set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // The view is built at the origin with the camera's rotation only, so the inverse turns a
        // screen position into a direction and the sky doesn't shift as the camera moves.
        Matrix4x4.Invert(Projection.View(Vector3.Zero, cam.Transform.Rotation) * projection, out var inverse);
        // The sky's own direction comes first, then the point the light shines from, then a fixed
        // one: a light pointing straight down puts the body overhead.
        var body = sky.BodyDirection ?? (light != null ? -light.Direction : Vector3.Normalize(new Vector3(0.3f, 0.6f, -0.7f)));
        var at = _skyAt;
        Raylib.BeginShaderMode(_sky);
        Raylib.SetShaderValueMatrix(_sky, at[0], Matrix4x4.Transpose(inverse));
        Raylib.SetShaderValue(_sky, at[1], new Vector2(_w, _h), ShaderUniformDataType.Vec2);
        SkyVec3(at[2], sky.Zenith.ToVector3());
        SkyVec3(at[3], sky.Horizon.ToVector3());
        SkyVec3(at[4], sky.Ground.ToVector3());
        SkyVec3(at[5], sky.BodyColour.ToVector3());
        SkyVec3(at[6], Vector3.Normalize(body));
        SkyFloat(at[7], sky.BodySize);
        SkyFloat(at[8], sky.Glow);
        SkyFloat(at[9], sky.Stars);
        Raylib.SetShaderValue(_sky, at[10], fog ? 1 : 0, ShaderUniformDataType.Int);
        SkyVec3(at[11], _settings.FogColour.ToVector3());
        // Only the variant compiled with SKY_CLOUDS gets the detail texture as its cloud map.
        if (_clouds)
        {
            Rlgl.ActiveTextureSlot(DetailSlot);
            Rlgl.EnableTexture(_detail.Id);
            Raylib.SetShaderValue(_sky, at[12], DetailSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
        SkyFloat(at[13], sky.CloudCover);
        // Wraps every ten hours, which bounds the value before it is narrowed to float, where
        // large numbers lose their fine steps.
        SkyFloat(at[14], (float)(_clock.Elapsed.TotalSeconds % 36000.0));
        SkyFloat(at[15], sky.Haze);
        Renderer.SkyQuad();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// BeginMode3D comes first for its depth-test setup and because it loads matrices of its own,
    /// which the next two calls overwrite. The caller ends the mode with EndMode3D.
    /// </summary>
    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(_anyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void SkyVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_sky, loc, v, ShaderUniformDataType.Vec3);
    private void SkyFloat(int loc, float v) => Raylib.SetShaderValue(_sky, loc, v, ShaderUniformDataType.Float);

    /// <summary>
    /// Maps is a pointer to native memory, so this changes the material in place and the tint holds
    /// for each DrawMesh until it is set again.
    /// </summary>
    private unsafe void SetTint(Color c) => _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private static unsafe Shader FragmentOnly(string fragment)
    {
        // raylib reads a C string, hence the added zero byte; the array is pinned only for the
        // call. A null vertex source selects raylib's default vertex shader.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    public void Dispose()
    {
        _meshes.Clear();
        // The materials hold copies of the shader handles, which are cleared so that neither
        // refers to a shader unloaded below.
        _litMaterial.Shader = default;
        _depthMaterial.Shader = default;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_post);
        Raylib.UnloadTexture(_detail);
        Raylib.UnloadRenderTexture(_scene);
        _shadow?.Dispose();
    }
}
