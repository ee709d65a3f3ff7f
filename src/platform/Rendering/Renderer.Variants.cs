using Raylib_cs;

namespace HitchHaul.Platform.Rendering;

/// <summary>
/// Shader variants: one source per shader, each feature inside an #ifdef block, and a variant per
/// feature set made by putting #define lines after the version line, so a feature that is switched
/// off is not in the shader at all.
/// </summary>
public sealed partial class Renderer
{
    // Lit shader variants by feature set: a feature switched off is not compiled in, so it costs nothing.
    private readonly Dictionary<int, Shader> _litVariants = new();
    private int _litKey = int.MinValue;

    /// <summary>
    /// For the bench only: build every feature in and switch it off by uniforms, as one shader for all
    /// would, to measure what a switched-off feature costs when it is left in.
    /// </summary>
    internal bool KeepSwitchedOffFeatures { get; set; }

    /// <summary>The features of this frame's lit shader: shadows with their filter radius (or none), and fog.</summary>
    private int LitKey() => KeepSwitchedOffFeatures
        ? LitKeyOf(shadows: true, _quality.ShadowFilterRadius, fog: true)
        : LitKeyOf(_shadowActive, _quality.ShadowFilterRadius, _settings.FogEnabled);

    /// <summary>A lit variant's key: the shadow filter radius plus one in the low bits (0: no shadows), 16 for fog.</summary>
    internal static int LitKeyOf(bool shadows, int filterRadius, bool fog) => (shadows ? filterRadius + 1 : 0) | (fog ? 16 : 0);

    /// <summary>The #define lines of a lit variant (a surface program adds its own after them).</summary>
    internal static List<string> LitDefines(int key)
    {
        var defines = new List<string>();
        if ((key & 15) != 0)
        {
            defines.Add("SHADOWS");
            defines.Add("PCF_RADIUS " + ((key & 15) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if ((key & 16) != 0) defines.Add("FOG");
        return defines;
    }

    private Shader _postSwitch;
    private int _postSwitchTexel, _postSwitchSmooth;

    private void UseLitVariant()
    {
        int key = LitKey();
        if (key == _litKey) return;
        _litKey = key;
        if (!_litVariants.TryGetValue(key, out var shader))
        {
            var defines = LitDefines(key);
            shader = Raylib.LoadShaderFromMemory(ShaderSources.WithDefines(ShaderSources.LitVertex, defines),
                ShaderSources.WithDefines(ShaderSources.LitFragment, defines));
            if (!Raylib.IsShaderValid(shader)) Runtime.Log.Write("renderer: lit shader failed to build");
            _litVariants[key] = shader;
        }
        _lit = shader;
        _litMaterial.Shader = _lit;
        LookUpLit();
    }
}
