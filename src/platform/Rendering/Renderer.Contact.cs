using System.Numerics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Contact shadows where no shadow map is drawn: after the opaque pass, the ground drawn near the
/// vehicles goes again through a small program that multiplies the picture by the footprints' shade,
/// clipped to the footprints' square on screen, so only the pixels under the vehicles pay for them.
/// The depth test (equal depths: both programs place vertices the same way) keeps it off whatever
/// stands on the ground, the vehicles included.
/// </summary>
public sealed partial class Renderer
{
    private Shader _contact;
    private Raylib_cs.Material _contactMaterial;
    private int _contactCount, _contactPlace, _contactSize, _contactReach;
    private Drawable[] _contactGround = new Drawable[32];
    private int _contactGrounds;
    // Lowest wheel contact and highest ground the footprints may darken.
    private Vector2 _blobHeights;

    /// <summary>How far below the lowest wheels the ground under a footprint is looked for on screen.</summary>
    private const float ContactDepthBelow = 4f;

    private bool TakesContactShadow(Graphics.Material m) =>
        m.Surface != SurfaceKind.None && !m.Unlit && (_quality.Index > 0 || IsGround(m.Surface));

    /// <summary>During the opaque pass: keeps the ground drawables the footprints may fall on.</summary>
    private void NoteContactGround(Drawable d, in Bounds b)
    {
        if (_blobs == 0 || !TakesContactShadow(d.Material)) return;
        if (b.Max.X < _blobReach.X || b.Max.Z < _blobReach.Y || b.Min.X > _blobReach.Z || b.Min.Z > _blobReach.W) return;
        if (b.Min.Y > _blobHeights.Y || b.Max.Y < _blobHeights.X - ContactDepthBelow) return;
        if (_contactGrounds == _contactGround.Length) Array.Resize(ref _contactGround, _contactGrounds * 2);
        _contactGround[_contactGrounds++] = d;
    }

    private void DrawContactShadows(in Matrix4x4 viewProjection, int width, int height)
    {
        if (_contactGrounds == 0) return;
        if (_contact.Id == 0) LoadContactPass();
        var s = _contact;
        SetInt(s, _contactCount, _blobs);
        Raylib.SetShaderValue(s, _contactReach, _blobReach, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueV(s, _contactPlace, _blobPlace, ShaderUniformDataType.Vec4, _blobs);
        Raylib.SetShaderValueV(s, _contactSize, _blobSize, ShaderUniformDataType.Vec3, _blobs);

        bool clipped = ContactRect(viewProjection, width, height, out int x0, out int y0, out int x1, out int y1);
        if (clipped && (x1 <= x0 || y1 <= y0)) { ClearContactGround(); return; }
        Rlgl.DrawRenderBatchActive();
        if (clipped)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        Rlgl.DisableDepthMask();
        // Destination times source: the ground's colour darkened by the shade.
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        for (int k = 0; k < _contactGrounds; k++)
        {
            var d = _contactGround[k];
            var entry = _meshes.Get(d.CurrentMesh!, _frame);
            var world = Matrix4x4.Transpose(d.Transform.WorldMatrix);
            for (int i = 0; i < entry.Count; i++) { Raylib.DrawMesh(entry[i], _contactMaterial, world); Stats.DrawCalls++; Stats.Triangles += entry[i].TriangleCount; }
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        if (clipped) Rlgl.DisableScissorTest();
        ClearContactGround();
    }

    private void ClearContactGround()
    {
        Array.Clear(_contactGround, 0, _contactGrounds);
        _contactGrounds = 0;
    }

    /// <summary>
    /// The footprints' square (down to below the wheels) on screen in GL's pixels, origin bottom left;
    /// false when a corner is behind the eye, and the pass then covers the whole view.
    /// </summary>
    private bool ContactRect(in Matrix4x4 viewProjection, int width, int height, out int x0, out int y0, out int x1, out int y1)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        x0 = y0 = x1 = y1 = 0;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector4((c & 1) == 0 ? _blobReach.X : _blobReach.Z,
                (c & 2) == 0 ? _blobHeights.X - ContactDepthBelow : _blobHeights.Y,
                (c & 4) == 0 ? _blobReach.Y : _blobReach.W, 1f);
            var q = Vector4.Transform(p, viewProjection);
            if (q.W < 0.05f) return false;
            float nx = q.X / q.W, ny = q.Y / q.W;
            minX = MathF.Min(minX, nx); maxX = MathF.Max(maxX, nx);
            minY = MathF.Min(minY, ny); maxY = MathF.Max(maxY, ny);
        }
        x0 = Math.Clamp((int)MathF.Floor((minX * 0.5f + 0.5f) * width) - 1, 0, width);
        x1 = Math.Clamp((int)MathF.Ceiling((maxX * 0.5f + 0.5f) * width) + 1, 0, width);
        y0 = Math.Clamp((int)MathF.Floor((minY * 0.5f + 0.5f) * height) - 1, 0, height);
        y1 = Math.Clamp((int)MathF.Ceiling((maxY * 0.5f + 0.5f) * height) + 1, 0, height);
        return true;
    }

    private void LoadContactPass()
    {
        _contact = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.ContactFragment);
        if (!Raylib.IsShaderValid(_contact)) Runtime.Log.Write("renderer: contact shadow shader failed to build");
        _contactCount = Loc(_contact, "blobCount");
        _contactPlace = Loc(_contact, "blobPlace");
        _contactSize = Loc(_contact, "blobSize");
        _contactReach = Loc(_contact, "blobReach");
        _contactMaterial = Raylib.LoadMaterialDefault();
        _contactMaterial.Shader = _contact;
    }

    private void UnloadContactPass()
    {
        if (_contact.Id == 0) return;
        _contactMaterial.Shader = default;
        Raylib.UnloadShader(_contact);
        _contact = default;
    }
}
