using System.Numerics;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

public sealed partial class Renderer
{
    private Shader _lit, _depth, _sky, _post;
    private Raylib_cs.Material _litMaterial, _depthMaterial;
    private Camera3D _anyCamera;

    private int _litEmissive, _litUnlit, _litFogOn, _litFogColor, _litFogRange, _litLightDir, _litLightColor, _litAmbient,
        _litViewPos, _litShadowMap, _litShadowOn, _litShadowTexel, _litShadowBias, _litShadowStrength, _litLightVP,
        _litNormalOffset;
    private int _skyInvVP, _skyRes, _skyZenith, _skyHorizon, _skyGround, _skyBodyColor, _skyBodyDir, _skyBodySize, _skyGlow,
        _skyStars, _skyFogOn, _skyFogColor;
    private int _postTexel;

    // Per-draw uniform values last sent, so unchanged ones are not sent again.
    private Vector3 _sentEmissive = new(-1);
    private int _sentUnlit = -1, _sentFog = -1;

    private bool _shadowActive;
    private Matrix4x4 _lightViewProjection;
    private float _shadowTexelWorld;
    private const int ShadowTextureSlot = 10;

    /// <summary>Uniform locations of the lit variant in use (looked up when the variant changes).</summary>
    private void LookUpLit()
    {
        _litEmissive = Loc(_lit, "emissive");
        _litUnlit = Loc(_lit, "unlit");
        _litFogOn = Loc(_lit, "fogOn");
        _litFogColor = Loc(_lit, "fogColor");
        _litFogRange = Loc(_lit, "fogRange");
        _litLightDir = Loc(_lit, "lightDir");
        _litLightColor = Loc(_lit, "lightColor");
        _litAmbient = Loc(_lit, "ambient");
        _litViewPos = Loc(_lit, "viewPos");
        _litShadowMap = Loc(_lit, "shadowMap");
        _litShadowOn = Loc(_lit, "shadowOn");
        _litShadowTexel = Loc(_lit, "shadowTexel");
        _litShadowBias = Loc(_lit, "shadowBias");
        _litShadowStrength = Loc(_lit, "shadowStrength");
        _litLightVP = Loc(_lit, "lightVP");
        _litNormalOffset = Loc(_lit, "normalOffset");
    }

    private void CreateResources()
    {
        // The sky, the shadow pass's depth program and the edge-smoothing copy are built the first
        // time a frame uses them: a software driver keeps about a megabyte for each linked program,
        // and the lowest quality level uses neither shadows nor smoothing.
        _litMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();
        _anyCamera = new Camera3D(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        _litKey = int.MinValue;
    }

    /// <summary>Builds the sky, with clouds or without (they cost a full-screen texture fetch), and finds its uniforms.</summary>
    private void LoadSky(bool clouds)
    {
        Unload(ref _sky);
        _sky = LoadFragmentOnly(clouds ? ShaderSources.WithDefines(ShaderSources.SkyFragment, new[] { "SKY_CLOUDS" }) : ShaderSources.SkyFragment);
        _skyHasClouds = clouds;
        _skyInvVP = Loc(_sky, "invViewProj");
        _skyRes = Loc(_sky, "resolution");
        _skyZenith = Loc(_sky, "zenith");
        _skyHorizon = Loc(_sky, "horizon");
        _skyGround = Loc(_sky, "ground");
        _skyBodyColor = Loc(_sky, "bodyColor");
        _skyBodyDir = Loc(_sky, "bodyDir");
        _skyBodySize = Loc(_sky, "bodySize");
        _skyGlow = Loc(_sky, "glow");
        _skyStars = Loc(_sky, "stars");
        _skyFogOn = Loc(_sky, "fogOn");
        _skyFogColor = Loc(_sky, "fogColor");
        FindSkyExtras();
    }

    private static unsafe Shader LoadFragmentOnly(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* p = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    /// <summary>The shadow pass's program, built with the first shadow map.</summary>
    private void EnsureDepthProgram()
    {
        if (_depth.Id != 0) return;
        _depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _depthMaterial.Shader = _depth;
    }

    /// <summary>The edge-smoothing copy, built the first time a frame smooths its edges.</summary>
    private Shader PostProgram()
    {
        if (_post.Id != 0) return _post;
        _post = LoadFragmentOnly(ShaderSources.PostFragment);
        _postTexel = Loc(_post, "texel");
        return _post;
    }

    /// <summary>The bench's copy with smoothing built in and switched by a uniform.</summary>
    private Shader PostSwitchProgram()
    {
        if (_postSwitch.Id != 0) return _postSwitch;
        _postSwitch = LoadFragmentOnly(ShaderSources.WithDefines(ShaderSources.PostFragment, new[] { "SMOOTH_SWITCH" }));
        _postSwitchTexel = Loc(_postSwitch, "texel");
        _postSwitchSmooth = Loc(_postSwitch, "smoothEdges");
        return _postSwitch;
    }

    private static void Unload(ref Shader shader)
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }

    private void UnloadShaders()
    {
        _litMaterial.Shader = default;
        _depthMaterial.Shader = default;
        foreach (var v in _litVariants.Values) Raylib.UnloadShader(v);
        _litVariants.Clear();
        _lit = default;
        Unload(ref _depth);
        Unload(ref _sky);
        _skyHasClouds = false;
        Unload(ref _post);
        Unload(ref _postSwitch);
        UnloadWorldExtras();
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static void SetFloat2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    private static void SetFloat3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sets up a 3D pass with our own matrices (Raylib's camera has fixed clip distances).
    /// Raylib keeps column-vector matrices, the transpose of ours.
    /// </summary>
    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib.BeginMode3D(_anyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    // ---- one camera's view -----------------------------------------------------------------

    private void RenderView(Camera cam, int width, int height, bool clear, bool debug)
    {
        float aspect = width / (float)height;
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionMatrix(aspect);
        var viewProjection = view * projection;
        var eye = cam.Transform.Position;
        bool fog = _settings.FogEnabled && cam.Fog;

        if (clear)
        {
            var cc = cam.ClearColour;
            Raylib.ClearBackground(new Color(cc.R8, cc.G8, cc.B8, (byte)255));
        }

        Begin3D(view, projection);
        SetFrameUniforms(eye, fog);

        var frustum = Frustum.FromViewProjection(viewProjection);
        float drawDistance = cam.FarClip * (cam.FullDrawDistance ? 1f : _quality.DrawDistanceFactor);
        _transparent.Clear();
        var list = _world.Drawables;
        int opaque = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var mesh = d.CurrentMesh;
            if (mesh == null || !d.IsActiveAndEnabled) continue;
            var b = d.WorldBounds;
            if (!Visible(b, d.DistanceBounds ?? b, frustum, eye, drawDistance)) { Stats.Culled++; continue; }
            if (d.Material.Colour.A < 0.999f) { _transparent.Add(d); continue; }
            if (opaque == _opaque.Length)
            {
                Array.Resize(ref _opaque, opaque * 2);
                Array.Resize(ref _opaqueDistance, opaque * 2);
            }
            _opaque[opaque] = d;
            _opaqueDistance[opaque++] = Vector3.DistanceSquared(b.Center, eye);
            NoteContactGround(d, b);
        }
        // Nearest first: the depth test then turns away hidden pixels before they are shaded, which is
        // most of a software rasteriser's time (a big ground's centre is far, so it comes after what stands on it).
        Array.Sort(_opaqueDistance, _opaque, 0, opaque);
        // A picture drawn on request (the map) holds the whole level at once. A software rasteriser
        // keeps everything a draw sends until the picture ends (off-road, some 10 MB on the run's
        // peak), and a draw handed on while the last is still being rasterised takes a new scene,
        // which the driver then keeps for the run (sixteen of them, near 10 MB, for one map picture).
        // Waiting for each draw holds it to one scene and one draw's memory, and the frames after are
        // quicker for it; the picture is drawn every second or two. A GPU needs neither.
        bool waitEach = cam.RedrawOnRequest && GlLibrary.CanFinish && GlLibrary.SoftwareRasteriser;
        for (int i = 0; i < opaque; i++)
        {
            DrawOne(_opaque[i], _opaque[i].CurrentMesh!, fog);
            if (waitEach) GlLibrary.Finish();
        }
        Array.Clear(_opaque, 0, opaque);
        DrawContactShadows(viewProjection, width, height);
        // The sky goes behind what the depth buffer already holds, so only uncovered pixels pay for it.
        if (clear && cam.DrawSky && _settings.Sky != null)
        {
            DrawSky(_settings.Sky, cam, projection, width, height, fog);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }
        if (cam.ShowsHiddenTerrain)
        {
            var tiles = _world.Terrain;
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                if (t.Enabled || t.IsDestroyed || !t.Object.ActiveInHierarchy) continue;
                var mesh = t.CurrentMesh;
                if (mesh == null || !Visible(t.WorldBounds, frustum, eye, drawDistance)) continue;
                DrawOne(t, mesh, fog);
                if (waitEach) GlLibrary.Finish();
            }
        }
        foreach (var d in _transparent) DrawOne(d, d.CurrentMesh!, fog);

        DrawLines(_world.Lines, eye);
        if (debug && _debug.Visible) DrawDebug();
        Raylib.EndMode3D();
    }

    /// <summary>Inside the view volume and within the draw distance; a mesh scaled to a point is not drawn.</summary>
    internal static bool Visible(in Bounds b, in Frustum frustum, Vector3 eye, float drawDistance) =>
        Visible(b, b, frustum, eye, drawDistance);

    /// <summary>As above, with the draw distance measured to <paramref name="reach"/> (a batch's whole cell).</summary>
    private static bool Visible(in Bounds b, in Bounds reach, in Frustum frustum, Vector3 eye, float drawDistance) =>
        !b.IsEmpty && b.Min != b.Max && reach.DistanceTo(eye) <= drawDistance && frustum.Intersects(b);

    private void SetFrameUniforms(Vector3 eye, bool fog)
    {
        var light = _light;
        var dir = light?.Direction ?? -Vector3.UnitY;
        var lc = light == null ? Vector3.Zero : light.Colour.ToVector3() * light.Intensity;
        SetFloat3(_lit, _litLightDir, dir);
        SetFloat3(_lit, _litLightColor, lc);
        SetFloat3(_lit, _litAmbient, _settings.AmbientColour.ToVector3());
        SetFloat3(_lit, _litViewPos, eye);
        SetFloat3(_lit, _litFogColor, _settings.FogColour.ToVector3());
        SetFloat2(_lit, _litFogRange, new Vector2(_settings.FogStart, Math.Max(_settings.FogEnd, _settings.FogStart + 0.01f)));
        SetInt(_lit, _litShadowOn, _shadowActive ? 1 : 0);
        SetFloat(_lit, _litShadowStrength, Math.Clamp(_settings.ShadowStrength, 0, 1));
        if (_shadowActive)
        {
            Raylib.SetShaderValueMatrix(_lit, _litLightVP, Matrix4x4.Transpose(_lightViewProjection));
            SetFloat(_lit, _litShadowTexel, 1f / _shadow!.Size);
            SetFloat(_lit, _litNormalOffset, _shadowTexelWorld * 2.5f);
            SetFloat(_lit, _litShadowBias, _shadowBias);
            Rlgl.ActiveTextureSlot(ShadowTextureSlot);
            Rlgl.EnableTexture(_shadow.DepthTexture);
            SetInt(_lit, _litShadowMap, ShadowTextureSlot);
            Rlgl.ActiveTextureSlot(0);
        }
        _sentFog = -1;
        _sentUnlit = -1;
        _sentEmissive = new Vector3(-1);
        _fogThisView = fog;
        BeginSurfaces(eye);
    }

    private bool _fogThisView;
    private Drawable[] _opaque = new Drawable[1024];
    private float[] _opaqueDistance = new float[1024];

    private unsafe void DrawOne(Drawable d, MeshData mesh, bool fog)
    {
        var entry = _meshes.Get(mesh, _frame);
        if (entry.Count == 0) return;
        var m = d.Material;
        if (m.Surface != SurfaceKind.None && !m.Unlit && UsesSurfaceProgram(m.Surface))
        {
            DrawSurfaced(d, m, entry, fog);
            return;
        }
        var c = m.Colour;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R8, c.G8, c.B8, c.A8);
        var e = m.Emissive.ToVector3();
        if (e != _sentEmissive) { SetFloat3(_lit, _litEmissive, e); _sentEmissive = e; }
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != _sentUnlit) { SetInt(_lit, _litUnlit, unlit); _sentUnlit = unlit; }
        int f = fog && _fogThisView && !m.IgnoreFog ? 1 : 0;
        if (f != _sentFog) { SetInt(_lit, _litFogOn, f); _sentFog = f; }
        var world = Matrix4x4.Transpose(d.Transform.WorldMatrix);
        for (int i = 0; i < entry.Count; i++) { Raylib.DrawMesh(entry[i], _litMaterial, world); Stats.DrawCalls++; Stats.Triangles += entry[i].TriangleCount; }
        Stats.Drawn++;
    }

    // ---- sky --------------------------------------------------------------------------------

    private const float SkyDepth = 0.999999f;

    private void DrawSky(SkyMaterial sky, Camera cam, in Matrix4x4 projection, int width, int height, bool fog)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var rotationOnly = Projection.View(Vector3.Zero, cam.Transform.Rotation) * projection;
        Matrix4x4.Invert(rotationOnly, out var inverse);
        var body = sky.BodyDirection ?? (_light != null ? -_light.Direction : Vector3.Normalize(new Vector3(0.3f, 0.6f, -0.7f)));
        Raylib.BeginShaderMode(_sky);
        Raylib.SetShaderValueMatrix(_sky, _skyInvVP, Matrix4x4.Transpose(inverse));
        SetFloat2(_sky, _skyRes, new Vector2(width, height));
        SetFloat3(_sky, _skyZenith, sky.Zenith.ToVector3());
        SetFloat3(_sky, _skyHorizon, sky.Horizon.ToVector3());
        SetFloat3(_sky, _skyGround, sky.Ground.ToVector3());
        SetFloat3(_sky, _skyBodyColor, sky.BodyColour.ToVector3());
        SetFloat3(_sky, _skyBodyDir, Vector3.Normalize(body));
        SetFloat(_sky, _skyBodySize, sky.BodySize);
        SetFloat(_sky, _skyGlow, sky.Glow);
        SetFloat(_sky, _skyStars, sky.Stars);
        SetInt(_sky, _skyFogOn, fog ? 1 : 0);
        SetFloat3(_sky, _skyFogColor, _settings.FogColour.ToVector3());
        if (_skyHasClouds) BindDetail(_sky, _skyCloudMap);
        SetFloat(_sky, _skyCloudCover, sky.CloudCover);
        SetFloat(_sky, _skyCloudTime, (float)(Runtime.Clock.RealTime % 36000.0));
        SetFloat(_sky, _skyHaze, sky.Haze);
        SkyQuad();
        Raylib.EndShaderMode();
    }

    /// <summary>A quad in clip space just short of the far plane: the depth test leaves it only where nothing was drawn.</summary>
    internal static void SkyQuad()
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, SkyDepth);
        Rlgl.Vertex3f(1, -1, SkyDepth);
        Rlgl.Vertex3f(1, 1, SkyDepth);
        Rlgl.Vertex3f(-1, 1, SkyDepth);
        Rlgl.End();
    }

    // ---- shadows ----------------------------------------------------------------------------

    private float _shadowBias;

    private void RenderShadowMap(Camera main)
    {
        int size = _quality.ShadowMapSize;
        if (_shadow == null || _shadow.Size != size)
        {
            _shadow?.Dispose();
            _shadow = new ShadowMap(size);
            if (!_shadow.Complete) Runtime.Log.Write($"renderer: shadow map of {size} is not usable");
        }
        if (!_shadow.Complete) { _shadowActive = false; return; }
        EnsureDepthProgram();
        Stats.ShadowMapSize = size;

        var (view, projection, texel, bias) = ShadowMap.LightFrame(_light!.Direction, main.Transform.Position, main.Transform.Forward, _quality.ShadowDistance, size);
        _lightViewProjection = view * projection;
        _shadowTexelWorld = texel;
        _shadowBias = bias;

        Raylib.BeginTextureMode(_shadow.Target);
        Raylib.ClearBackground(Color.White);
        Begin3D(view, projection);
        var frustum = Frustum.FromViewProjection(_lightViewProjection);
        var list = _world.Drawables;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!d.CastShadows || !d.IsActiveAndEnabled || d.Material.Unlit) continue;
            var mesh = d.CurrentMesh;
            if (mesh == null) continue;
            var b = d.WorldBounds;
            if (b.IsEmpty || b.Min == b.Max || !frustum.Intersects(b)) continue;
            var entry = _meshes.Get(mesh, _frame);
            var world = Matrix4x4.Transpose(d.Transform.WorldMatrix);
            for (int p = 0; p < entry.Count; p++) { Raylib.DrawMesh(entry[p], _depthMaterial, world); Stats.DrawCalls++; Stats.Triangles += entry[p].TriangleCount; }
            Stats.ShadowCasters++;
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _shadowActive = true;
    }

    // ---- lines ------------------------------------------------------------------------------

    /// <summary>Each line as camera-facing ribbons of two triangles a segment.</summary>
    internal static void DrawLines(List<LineRenderer> lines, Vector3 eye)
    {
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in lines)
        {
            if (!line.IsActiveAndEnabled || line.PointCount < 2) continue;
            var col = line.Colour;
            var c = new Color(col.R8, col.G8, col.B8, col.A8);
            float half = line.Width * 0.5f;
            int n = line.PointCount;
            int segments = line.Loop && n > 2 ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = line.WorldPoint(i);
                var b = line.WorldPoint((i + 1) % n);
                var along = b - a;
                float len = along.Length();
                if (len < 1e-5f) continue;
                along /= len;
                var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * half;
                // Overlap the joins a little so bends show no gaps.
                var a0 = a - along * half;
                var b0 = b + along * half;
                Raylib.DrawTriangle3D(a0 - side, b0 - side, b0 + side, c);
                Raylib.DrawTriangle3D(a0 - side, b0 + side, a0 + side, c);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawDebug()
    {
        foreach (var e in _debug.Lines)
            Raylib.DrawLine3D(e.A, e.B, new Color(e.Colour.R8, e.Colour.G8, e.Colour.B8, e.Colour.A8));
        _boxes.Clear();
        _debug.CollectBoxes(_boxes);
        foreach (var box in _boxes) DrawBox(box);
    }

    private static void DrawBox(in DebugBox box)
    {
        var c = new Color(box.Colour.R8, box.Colour.G8, box.Colour.B8, box.Colour.A8);
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * box.HalfExtents;
            p[i] = box.Center + Vector3.Transform(local, box.Rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], c);
    }
}
