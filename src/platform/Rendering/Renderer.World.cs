using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// The world's extras: procedural surfaces and headlights in their own lit
/// programs (one per surface kind and detail level, built on first use), so everything else
/// keeps the plain lit program at its old cost; clouds and haze in the sky.
/// </summary>
public sealed partial class Renderer
{
    private int _skyCloudMap, _skyCloudCover, _skyCloudTime, _skyHaze;
    private Texture2D _detail;
    private const int DetailTextureSlot = 11;
    private const int MaxSpots = 4, MaxBlobs = 4;
    private readonly Vector3[] _spotPos = new Vector3[MaxSpots], _spotDir = new Vector3[MaxSpots], _spotColor = new Vector3[MaxSpots], _spotParams = new Vector3[MaxSpots];
    private readonly Vector4[] _blobPlace = new Vector4[MaxBlobs];
    private readonly Vector3[] _blobSize = new Vector3[MaxBlobs];
    private int _spots, _blobs;
    private Vector4 _blobReach;
    private long _viewStamp;
    private Vector3 _viewEye;

    // Keyed by the plain lit variant's features, the surface kind and the detail's scales.
    private readonly Dictionary<int, SurfaceProgram> _surfacePrograms = new();

    /// <summary>One compiled variant of the lit shader for a surface kind, with its uniform locations and last-sent values.</summary>
    private sealed class SurfaceProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int Emissive, FogOn, FogColor, FogRange, LightDir, LightColor, Ambient, ViewPos, ShadowMap, ShadowOn,
            ShadowTexel, ShadowBias, ShadowStrength, LightVP, NormalOffset, SurfaceParams, DetailMap, Time, SpotCount, SpotPos,
            SpotDir, SpotColor, SpotParams;
        public long View = -1;
        public Vector3 SentEmissive;
        public int SentFog;
        public Vector4 SentParams;
    }

    private bool _skyHasClouds;

    private void FindSkyExtras()
    {
        _skyCloudMap = Loc(_sky, "cloudMap");
        _skyCloudCover = Loc(_sky, "cloudCover");
        _skyCloudTime = Loc(_sky, "cloudTime");
        _skyHaze = Loc(_sky, "haze");
    }

    /// <summary>Clouds from the medium level up; the fastest levels keep the plain sky and its haze.</summary>
    private void ChooseSky()
    {
        bool clouds = _quality.Index >= 2;
        if (_sky.Id == 0 || clouds != _skyHasClouds) LoadSky(clouds);
    }

    private void UnloadWorldExtras()
    {
        UnloadContactPass();
        foreach (var p in _surfacePrograms.Values)
        {
            p.Material.Shader = default;
            Raylib.UnloadShader(p.Shader);
        }
        _surfacePrograms.Clear();
        if (_detail.Id != 0) Raylib.UnloadTexture(_detail);
        _detail = default;
    }

    /// <summary>
    /// The detail texture, made the first time a surface or the clouds sample it, or on the frame
    /// after the first, whichever comes sooner: its mipmap chain alone costs a software driver
    /// about 100 ms, which the first frame of a loading screen has no use for. Its pixels are made
    /// on a worker from the start.
    /// </summary>
    private Texture2D Detail
    {
        get
        {
            if (_detail.Id == 0) _detail = LoadDetailTexture(_detailPixels);
            return _detail;
        }
    }

    private Task<byte[]>? _detailPixels;

    internal static unsafe Texture2D LoadDetailTexture(Task<byte[]>? made = null)
    {
        var pixels = made?.GetAwaiter().GetResult() ?? DetailTexture.Pixels;
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = DetailTexture.Size,
                Height = DetailTexture.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private void BindDetail(Shader shader, int loc)
    {
        Rlgl.ActiveTextureSlot(DetailTextureSlot);
        Rlgl.EnableTexture(Detail.Id);
        SetInt(shader, loc, DetailTextureSlot);
        Rlgl.ActiveTextureSlot(0);
    }

    private SurfaceProgram ProgramFor(SurfaceKind kind)
    {
        bool twoScales = _quality.Index >= 2;
        // The same shadow and fog features as this frame's plain lit variant, and the surface's own.
        int key = _litKey * 64 + (int)kind * 2 + (twoScales ? 1 : 0);
        if (_surfacePrograms.TryGetValue(key, out var ready)) return ready;
        var defines = LitDefines(_litKey);
        defines.Add("WORLD_SURFACE " + ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (twoScales) defines.Add("DETAIL_TWO_SCALES");
        var s = Raylib.LoadShaderFromMemory(ShaderSources.WithDefines(ShaderSources.LitVertex, defines),
            ShaderSources.WithDefines(ShaderSources.LitFragment, defines));
        if (!Raylib.IsShaderValid(s)) Runtime.Log.Write($"renderer: lit shader failed to build for the {kind} surface");
        var p = new SurfaceProgram
        {
            Shader = s,
            Material = Raylib.LoadMaterialDefault(),
            Emissive = Loc(s, "emissive"), FogOn = Loc(s, "fogOn"), FogColor = Loc(s, "fogColor"), FogRange = Loc(s, "fogRange"),
            LightDir = Loc(s, "lightDir"), LightColor = Loc(s, "lightColor"), Ambient = Loc(s, "ambient"), ViewPos = Loc(s, "viewPos"),
            ShadowMap = Loc(s, "shadowMap"), ShadowOn = Loc(s, "shadowOn"), ShadowTexel = Loc(s, "shadowTexel"),
            ShadowBias = Loc(s, "shadowBias"), ShadowStrength = Loc(s, "shadowStrength"), LightVP = Loc(s, "lightVP"),
            NormalOffset = Loc(s, "normalOffset"), SurfaceParams = Loc(s, "surfaceParams"), DetailMap = Loc(s, "detailMap"),
            Time = Loc(s, "timeSec"), SpotCount = Loc(s, "spotCount"), SpotPos = Loc(s, "spotPos"), SpotDir = Loc(s, "spotDir"),
            SpotColor = Loc(s, "spotColor"), SpotParams = Loc(s, "spotParams"),
        };
        p.Material.Shader = s;
        _surfacePrograms[key] = p;
        return p;
    }

    /// <summary>At the start of a view: the nearest headlights, and contact shadows where no shadow map is drawn.</summary>
    private void BeginSurfaces(Vector3 eye)
    {
        _viewStamp++;
        _viewEye = eye;
        _spots = 0;
        foreach (var s in _world.Spots)
        {
            if (!s.IsActiveAndEnabled || s.Intensity <= 0) continue;
            if (_spots == MaxSpots)
            {
                // Keep the nearest: replace the farthest kept one if this is nearer.
                int far = 0;
                for (int k = 1; k < MaxSpots; k++)
                    if (Vector3.DistanceSquared(_spotPos[k], eye) > Vector3.DistanceSquared(_spotPos[far], eye)) far = k;
                if (Vector3.DistanceSquared(s.Position, eye) < Vector3.DistanceSquared(_spotPos[far], eye)) PutSpot(far, s);
                continue;
            }
            PutSpot(_spots++, s);
        }

        _blobs = 0;
        if (_shadowActive) return;
        foreach (var b in _world.ContactShadows)
        {
            if (_blobs == MaxBlobs) break;
            if (!b.IsActiveAndEnabled) continue;
            var t = b.Transform;
            var centre = t.TransformPoint(b.Centre);
            var ahead = t.Forward;
            var flat = new Vector2(ahead.X, ahead.Z);
            if (flat.LengthSquared() < 1e-6f || Vector3.DistanceSquared(centre, eye) > 150f * 150f) continue;
            flat = Vector2.Normalize(flat);
            // Across the footprint is the heading's right.
            _blobPlace[_blobs] = new Vector4(centre.X, centre.Z, -flat.Y, flat.X);
            _blobSize[_blobs] = new Vector3(b.HalfSize.X, b.HalfSize.Y, t.Position.Y + b.Reach);
            // The square round every footprint's reach (as far as the shader's fade goes): ground outside it skips the blobs.
            float r = b.HalfSize.Length() + 1.3f;
            var box = new Vector4(centre.X - r, centre.Z - r, centre.X + r, centre.Z + r);
            _blobReach = _blobs == 0 ? box : new Vector4(MathF.Min(_blobReach.X, box.X), MathF.Min(_blobReach.Y, box.Y), MathF.Max(_blobReach.Z, box.Z), MathF.Max(_blobReach.W, box.W));
            float top = _blobSize[_blobs].Z;
            _blobHeights = _blobs == 0 ? new Vector2(t.Position.Y, top) : new Vector2(MathF.Min(_blobHeights.X, t.Position.Y), MathF.Max(_blobHeights.Y, top));
            _blobs++;
        }
    }

    private void PutSpot(int i, SpotLight s)
    {
        _spotPos[i] = s.Position;
        _spotDir[i] = Vector3.Normalize(s.Direction);
        _spotColor[i] = s.Colour.ToVector3() * s.Intensity;
        _spotParams[i] = new Vector3(MathF.Cos(s.InnerAngle * MathUtil.Deg2Rad), MathF.Cos(s.OuterAngle * MathUtil.Deg2Rad), MathF.Max(1f, s.Range));
    }

    /// <summary>The view's uniforms for a surface program: the same light, fog and shadow as <see cref="SetFrameUniforms"/> gives the plain one, and the extras.</summary>
    private void UploadView(SurfaceProgram p)
    {
        var s = p.Shader;
        var light = _light;
        SetFloat3(s, p.LightDir, light?.Direction ?? -Vector3.UnitY);
        SetFloat3(s, p.LightColor, light == null ? Vector3.Zero : light.Colour.ToVector3() * light.Intensity);
        SetFloat3(s, p.Ambient, _settings.AmbientColour.ToVector3());
        SetFloat3(s, p.ViewPos, _viewEye);
        SetFloat3(s, p.FogColor, _settings.FogColour.ToVector3());
        SetFloat2(s, p.FogRange, new Vector2(_settings.FogStart, Math.Max(_settings.FogEnd, _settings.FogStart + 0.01f)));
        SetInt(s, p.ShadowOn, _shadowActive ? 1 : 0);
        SetFloat(s, p.ShadowStrength, Math.Clamp(_settings.ShadowStrength, 0, 1));
        if (_shadowActive)
        {
            Raylib.SetShaderValueMatrix(s, p.LightVP, Matrix4x4.Transpose(_lightViewProjection));
            SetFloat(s, p.ShadowTexel, 1f / _shadow!.Size);
            SetFloat(s, p.NormalOffset, _shadowTexelWorld * 2.5f);
            SetFloat(s, p.ShadowBias, _shadowBias);
            SetInt(s, p.ShadowMap, ShadowTextureSlot);
        }
        BindDetail(s, p.DetailMap);
        SetFloat(s, p.Time, (float)(Runtime.Clock.RealTime % 3600.0));
        SetInt(s, p.SpotCount, _spots);
        if (_spots > 0)
        {
            Raylib.SetShaderValueV(s, p.SpotPos, _spotPos, ShaderUniformDataType.Vec3, _spots);
            Raylib.SetShaderValueV(s, p.SpotDir, _spotDir, ShaderUniformDataType.Vec3, _spots);
            Raylib.SetShaderValueV(s, p.SpotColor, _spotColor, ShaderUniformDataType.Vec3, _spots);
            Raylib.SetShaderValueV(s, p.SpotParams, _spotParams, ShaderUniformDataType.Vec3, _spots);
        }
        p.SentEmissive = new Vector3(-1);
        p.SentFog = -1;
        p.SentParams = new Vector4(float.NaN);
        p.View = _viewStamp;
    }

    /// <summary>
    /// The fastest level paints no detail: only the ground takes a surface program, and only while a
    /// headlight falls on it (contact shadows are a pass of their own); everything else draws as plain as before.
    /// </summary>
    private bool UsesSurfaceProgram(SurfaceKind kind)
    {
        if (_quality.Index > 0) return true;
        return _spots > 0 && IsGround(kind);
    }

    private static bool IsGround(SurfaceKind kind) =>
        kind is SurfaceKind.Asphalt or SurfaceKind.Pavement or SurfaceKind.Grass or SurfaceKind.Dirt or SurfaceKind.Terrain;

    private unsafe void DrawSurfaced(Drawable d, Graphics.Material m, GpuMeshCache.Entry entry, bool fog)
    {
        // At the fastest level the ground's program carries the headlights, no detail.
        var p = ProgramFor(_quality.Index > 0 ? m.Surface : SurfaceKind.None);
        if (p.View != _viewStamp) UploadView(p);
        var s = p.Shader;
        var c = m.Colour;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R8, c.G8, c.B8, c.A8);
        var e = m.Emissive.ToVector3();
        if (e != p.SentEmissive) { SetFloat3(s, p.Emissive, e); p.SentEmissive = e; }
        int f = fog && _fogThisView && !m.IgnoreFog ? 1 : 0;
        if (f != p.SentFog) { SetInt(s, p.FogOn, f); p.SentFog = f; }
        var sp = m.SurfaceParams;
        if (sp != p.SentParams) { Raylib.SetShaderValue(s, p.SurfaceParams, sp, ShaderUniformDataType.Vec4); p.SentParams = sp; }
        var world = Matrix4x4.Transpose(d.Transform.WorldMatrix);
        for (int i = 0; i < entry.Count; i++) { Raylib.DrawMesh(entry[i], p.Material, world); Stats.DrawCalls++; Stats.Triangles += entry[i].TriangleCount; }
        Stats.Drawn++;
    }
}
