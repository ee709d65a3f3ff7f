using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Promo;

/// <summary>
/// Carries a row of boards endlessly from right to left through its own rectangle, so that each
/// passes the highlight area in the middle in turn. Boards fade out toward the ends and are
/// switched off outside, since widgets are not clipped. Moves in real time: the end panels show
/// it while the world runs in slow motion. Holds still while hidden, so a panel that comes in
/// always opens on the same boards.
/// </summary>
public sealed class PromoBoardRow : Component
{
    public SceneObject[] Boards = [];

    /// <summary>Distance between the centres of neighbouring boards, in reference units.</summary>
    public float Spacing = 300f;

    /// <summary>Reference units per real second.</summary>
    public float Speed = 90f;

    /// <summary>Width of the visible part of the row, centred on this object.</summary>
    public float VisibleWidth = 1500f;

    /// <summary>Width of the fade at each end.</summary>
    public float FadeWidth = 160f;

    private readonly List<Graphic> _graphics = new();
    private UiColor[][] _colours = [];
    private Graphic[][] _parts = [];
    private float _offset;
    private UiSystem? _ui;

    protected override void Created()
    {
        _ui = Runtime.GetSystem<UiSystem>();
        _parts = new Graphic[Boards.Length][];
        _colours = new UiColor[Boards.Length][];
        for (int i = 0; i < Boards.Length; i++)
        {
            _graphics.Clear();
            Boards[i].GetComponentsInChildren(_graphics, includeInactive: true);
            _parts[i] = _graphics.ToArray();
            _colours[i] = new UiColor[_parts[i].Length];
            for (int j = 0; j < _parts[i].Length; j++) _colours[i][j] = _parts[i][j].Color;
        }
        Place();
    }

    protected override void Frame()
    {
        if (_ui != null && !_ui.IsVisible(Object)) return;
        _offset += Speed * Clock.RealDeltaTime;
        float loop = Boards.Length * Spacing;
        if (loop > 0 && _offset >= loop) _offset -= loop;
        Place();
    }

    /// <summary>Centre of board <paramref name="index"/> relative to the row's centre, for an offset.</summary>
    internal static float CentreOf(int index, int count, float spacing, float offset)
    {
        float loop = count * spacing;
        float x = (index - (count - 1) / 2f) * spacing - offset;
        x = ((x + loop / 2f) % loop + loop) % loop - loop / 2f;
        return x;
    }

    private void Place()
    {
        float half = VisibleWidth / 2f;
        for (int i = 0; i < Boards.Length; i++)
        {
            var board = Boards[i];
            float x = CentreOf(i, Boards.Length, Spacing, _offset);
            var rect = board.GetComponent<UiRect>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y);

            // Measured to the board's far edge, so no board reaches past the row's ends.
            float reach = MathF.Abs(x) + (rect != null ? rect.Size.X * 0.5f * MathF.Max(1f, board.Transform.LocalScale.X) : 0f);
            bool shown = reach < half;
            if (board.ActiveSelf != shown) board.SetActive(shown);
            if (!shown) continue;
            float fade = FadeWidth <= 0 ? 1f : Math.Clamp((half - reach) / FadeWidth, 0f, 1f);
            var parts = _parts[i];
            for (int j = 0; j < parts.Length; j++) parts[j].Color = _colours[i][j].ScaleAlpha(fade);
        }
    }
}
