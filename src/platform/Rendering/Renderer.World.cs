using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>The world's extras in the lit and sky shaders: surface detail, headlights, contact shadows, clouds.</summary>
public sealed partial class Renderer
{
    // World surfaces, headlights, contact shadows, clouds.
    private int _litSurface, _litSurfaceParams, _litDetailMap, _litDetailLevel, _litTime, _litSpotCount, _litSpotPos, _litSpotDir,
        _litSpotColor, _litSpotParams, _litBlobCount, _litBlobPlace, _litBlobSize;
    private int _skyCloudMap, _skyCloudCover, _skyCloudTime, _skyCloudDetail, _skyHaze;
    private Texture2D _detail;
    private int _sentSurface = -1;
    private Vector4 _sentSurfaceParams = new(float.NaN);
    private const int DetailTextureSlot = 11;
    private const int MaxSpots = 4, MaxBlobs = 4;
    private readonly Vector3[] _spotPos = new Vector3[MaxSpots], _spotDir = new Vector3[MaxSpots], _spotColor = new Vector3[MaxSpots], _spotParams = new Vector3[MaxSpots];
    private readonly Vector4[] _blobPlace = new Vector4[MaxBlobs];
    private readonly Vector3[] _blobSize = new Vector3[MaxBlobs];

    private void LoadWorldExtras()
    {
        _litSurface = Loc(_lit, "surface");
        _litSurfaceParams = Loc(_lit, "surfaceParams");
        _litDetailMap = Loc(_lit, "detailMap");
        _litDetailLevel = Loc(_lit, "detailLevel");
        _litTime = Loc(_lit, "timeSec");
        _litSpotCount = Loc(_lit, "spotCount");
        _litSpotPos = Loc(_lit, "spotPos");
        _litSpotDir = Loc(_lit, "spotDir");
        _litSpotColor = Loc(_lit, "spotColor");
        _litSpotParams = Loc(_lit, "spotParams");
        _litBlobCount = Loc(_lit, "blobCount");
        _litBlobPlace = Loc(_lit, "blobPlace");
        _litBlobSize = Loc(_lit, "blobSize");
        _skyCloudMap = Loc(_sky, "cloudMap");
        _skyCloudCover = Loc(_sky, "cloudCover");
        _skyCloudTime = Loc(_sky, "cloudTime");
        _skyCloudDetail = Loc(_sky, "cloudDetail");
        _skyHaze = Loc(_sky, "haze");
        _detail = LoadDetailTexture();

    }

    private static unsafe Texture2D LoadDetailTexture()
    {
        var pixels = DetailTexture.Pixels;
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
        Rlgl.EnableTexture(_detail.Id);
        SetInt(shader, loc, DetailTextureSlot);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Detail texture, time, the nearest headlights, and contact shadows where no shadow map is drawn.</summary>
    private void SetWorldExtras(Vector3 eye)
    {
        BindDetail(_lit, _litDetailMap);
        SetInt(_lit, _litDetailLevel, _quality.Index >= 2 ? 1 : 0);
        SetFloat(_lit, _litTime, (float)(Runtime.Clock.RealTime % 3600.0));

        int spots = 0;
        foreach (var s in _world.Spots)
        {
            if (!s.IsActiveAndEnabled || s.Intensity <= 0) continue;
            if (spots == MaxSpots)
            {
                // Keep the nearest: replace the farthest kept one if this is nearer.
                int far = 0;
                for (int k = 1; k < MaxSpots; k++)
                    if (Vector3.DistanceSquared(_spotPos[k], eye) > Vector3.DistanceSquared(_spotPos[far], eye)) far = k;
                if (Vector3.DistanceSquared(s.Position, eye) >= Vector3.DistanceSquared(_spotPos[far], eye)) continue;
                PutSpot(far, s);
                continue;
            }
            PutSpot(spots++, s);
        }
        SetInt(_lit, _litSpotCount, spots);
        if (spots > 0)
        {
            Raylib.SetShaderValueV(_lit, _litSpotPos, _spotPos, ShaderUniformDataType.Vec3, spots);
            Raylib.SetShaderValueV(_lit, _litSpotDir, _spotDir, ShaderUniformDataType.Vec3, spots);
            Raylib.SetShaderValueV(_lit, _litSpotColor, _spotColor, ShaderUniformDataType.Vec3, spots);
            Raylib.SetShaderValueV(_lit, _litSpotParams, _spotParams, ShaderUniformDataType.Vec3, spots);
        }

        int blobs = 0;
        if (!_shadowActive)
            foreach (var b in _world.ContactShadows)
            {
                if (blobs == MaxBlobs) break;
                if (!b.IsActiveAndEnabled) continue;
                var t = b.Transform;
                var centre = t.TransformPoint(b.Centre);
                var ahead = t.Forward;
                var flat = new Vector2(ahead.X, ahead.Z);
                if (flat.LengthSquared() < 1e-6f) continue;
                flat = Vector2.Normalize(flat);
                // Local X across the footprint: the heading's right.
                _blobPlace[blobs] = new Vector4(centre.X, centre.Z, -flat.Y, flat.X);
                _blobSize[blobs] = new Vector3(b.HalfSize.X, b.HalfSize.Y, t.Position.Y + b.Reach);
                if (Vector3.DistanceSquared(centre, eye) < 150f * 150f) blobs++;
            }
        SetInt(_lit, _litBlobCount, blobs);
        if (blobs > 0)
        {
            Raylib.SetShaderValueV(_lit, _litBlobPlace, _blobPlace, ShaderUniformDataType.Vec4, blobs);
            Raylib.SetShaderValueV(_lit, _litBlobSize, _blobSize, ShaderUniformDataType.Vec3, blobs);
        }
    }

    private void PutSpot(int i, SpotLight s)
    {
        _spotPos[i] = s.Position;
        _spotDir[i] = Vector3.Normalize(s.Direction);
        _spotColor[i] = s.Colour.ToVector3() * s.Intensity;
        _spotParams[i] = new Vector3(MathF.Cos(s.InnerAngle * MathUtil.Deg2Rad), MathF.Cos(s.OuterAngle * MathUtil.Deg2Rad), MathF.Max(1f, s.Range));
    }
}
