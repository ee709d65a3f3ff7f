using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Level;

/// <summary>
/// The driving screen's two mirror pictures (left and right of the windscreen): each shows what the
/// truck in play sees in that mirror, and is there only while that mirror is drawing.
/// </summary>
public sealed class MirrorViews : Component
{
    /// <summary>The frames holding the pictures, left then right; each has a <see cref="RawImage"/> child.</summary>
    public SceneObject? Left, Right;

    private PlayUI? _ui;
    private RearViewMirror? _left, _right;

    protected override void Created()
    {
        Hook(Left, () => _left);
        Hook(Right, () => _right);
    }

    private static void Hook(SceneObject? frame, Func<RearViewMirror?> mirror)
    {
        var raw = frame?.GetComponentInChildren<RawImage>(true);
        if (raw != null) raw.Source = () => mirror()?.View?.RenderedTexture;
    }

    protected override void Started() => _ui = Runtime.FindFirst<PlayUI>();

    protected override void LateFrame()
    {
        _left = _right = null;
        var list = _ui?.MirrorsList;
        if (list != null)
            for (int i = 0; i < list.Length; i++)
            {
                var m = list[i]?.GetComponent<RearViewMirror>();
                if (m == null || !m.Showing) continue;
                if (m.Object.Transform.LocalPosition.X < 0) _left = m;
                else _right = m;
            }
        Show(Left, _left != null);
        Show(Right, _right != null);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
