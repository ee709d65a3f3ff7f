using System.Numerics;
using HitchHaul.Game.Content;
using HitchHaul.Game.Promo;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.UI;

namespace HitchHaul.Game.Tests.Promo;

public class PromoBoardTests
{
    private static GameFixture Fixture()
    {
        var f = new GameFixture();
        f.Rt.AddSystem(new UiSystem());
        f.Rt.Input.ScreenSize = new Vector2(1920, 1080);
        return f;
    }

    // Start scale, target, frames, frame length: the gap left is 0.95 to the power of the frames, whatever the frame rate.
    [Theory]
    [InlineData(1f, 1.1f, 1, 1 / 60.0)]
    [InlineData(1f, 1.1f, 14, 1 / 60.0)]
    [InlineData(1f, 1.1f, 45, 1 / 30.0)]
    [InlineData(1f, 1.1f, 45, 1 / 144.0)]
    [InlineData(1.1f, 1f, 20, 1 / 60.0)]
    [InlineData(0.5f, 1f, 1, 1 / 60.0)]
    [InlineData(0.5f, 1f, 600, 1 / 60.0)]
    public void A_board_closes_five_percent_of_its_gap_each_frame_without_overshooting(float start, float target, int frames, double dt)
    {
        using var f = Fixture();
        GameAdsScaling s = null!;
        f.Rt.Build(() =>
        {
            var o = f.Rt.CreateObject("Board");
            o.Transform.LocalScale = new Vector3(start, start, 0.7f);
            s = o.AddComponent<GameAdsScaling>();
            s.LerpValue = target;
        });
        f.Frames(frames, dt);

        float gapLeft = (float)Math.Pow(0.95, frames);
        var scale = s.Transform.LocalScale;
        Assert.Equal(target + (start - target) * gapLeft, scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(0.7f, scale.Z);
        Assert.True(Math.Sign(start - target) * (scale.X - target) >= 0, "overshot the target");
        if (frames == 14) Assert.True(gapLeft <= 0.5);
        if (frames == 45) Assert.True(gapLeft <= 0.1);
    }

    private sealed class Area
    {
        public SceneObject A = null!, B = null!, Plain = null!;
        public GameAdsScaling SA = null!, SB = null!;
    }

    /// <summary>A highlight area in the middle of the canvas and two boards and a plain widget far to its left.</summary>
    private static Area BuildArea(GameFixture f)
    {
        var a = new Area();
        f.Rt.Build(() =>
        {
            var canvas = UiKit.Canvas(f.Rt, "BoardsCanvas");
            var area = f.Rt.CreateObject("Highlight", canvas);
            area.AddComponent<UiRect>().Place(UiKit.Centre, Vector2.Zero, new Vector2(100, 100));
            area.AddComponent<UiTrigger2D>();
            area.AddComponent<GameAds>();
            SceneObject Board(string name, bool scaling)
            {
                var o = f.Rt.CreateObject(name, canvas);
                o.AddComponent<UiRect>().Place(UiKit.Centre, new Vector2(-600, 0), new Vector2(80, 80));
                o.AddComponent<UiCollider2D>();
                if (scaling) o.AddComponent<GameAdsScaling>();
                return o;
            }
            a.A = Board("BoardA", true);
            a.B = Board("BoardB", true);
            a.Plain = Board("PlainWidget", false);
        });
        a.SA = a.A.GetComponent<GameAdsScaling>()!;
        a.SB = a.B.GetComponent<GameAdsScaling>()!;
        return a;
    }

    private static void MoveTo(SceneObject o, float x) => o.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(x, 0);

    [Fact]
    public void Boards_inside_the_area_grow_and_one_that_leaves_early_turns_back_from_where_it_was()
    {
        using var f = Fixture();
        var a = BuildArea(f);
        f.Frames(2);
        Assert.Equal(1f, a.SA.LerpValue);

        MoveTo(a.A, 0);
        MoveTo(a.B, 30);
        f.Frames(1);
        Assert.Equal(1.1f, a.SA.LerpValue);
        Assert.Equal(1.1f, a.SB.LerpValue);
        Assert.True(f.Log.Contains("BoardA") && f.Log.Contains("BoardB"));
        f.Frames(10);
        float reached = a.A.Transform.LocalScale.X;
        Assert.InRange(reached, 1.03f, 1.09f);
        Assert.True(a.B.Transform.LocalScale.X > 1.03f);

        MoveTo(a.A, 600);
        f.Frames(1);
        Assert.Equal(1f, a.SA.LerpValue);
        Assert.Equal(1.1f, a.SB.LerpValue);
        Assert.Equal(2, f.Log.Snapshot().Count(l => l == "BoardA"));
        float previous = a.A.Transform.LocalScale.X;
        Assert.True(previous < reached + 0.01f);
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            float now = a.A.Transform.LocalScale.X;
            Assert.True(now < previous && now > 1f);
            previous = now;
        }
    }

    [Fact]
    public void A_widget_without_board_scaling_is_only_logged()
    {
        using var f = Fixture();
        var a = BuildArea(f);
        f.Frames(1);
        MoveTo(a.Plain, 0);
        f.Frames(1);
        MoveTo(a.Plain, -600);
        f.Frames(1);
        Assert.Equal(2, f.Log.Snapshot().Count(l => l == "PlainWidget"));
        Assert.DoesNotContain(f.Log.Snapshot(), l => l.StartsWith("error", StringComparison.Ordinal));
    }

    private static string[] Links() => Enumerable.Range(1, 12).Select(k => $"market://details?id=example.title{k}").ToArray();

    private static void SetLinks(GameFixture f, IEnumerable<string> links) =>
        Assert.True(f.Settings.ApplyText("{\"promo\":{\"storeLinks\":[" + string.Join(",", links.Select(l => "\"" + l + "\"")) + "]}}", "test", f.Log));

    [Fact]
    public void Each_operation_opens_exactly_its_own_title()
    {
        using var f = Fixture();
        SetLinks(f, Links());
        InGameAdsScript script = null!;
        f.Rt.Build(() => script = f.Rt.CreateObject("Ads").AddComponent<InGameAdsScript>());

        foreach (int k in new[] { 7, 1, 12, 3, 2, 11, 4, 10, 5, 9, 6, 8 })
        {
            int before = f.Links.Opened.Count;
            typeof(InGameAdsScript).GetMethod("OpenPromotedTitle" + k)!.Invoke(script, null);
            Assert.Equal(before + 1, f.Links.Opened.Count);
            Assert.Equal(Links()[k - 1], f.Links.Opened[^1]);
        }
    }

    [Fact]
    public void A_title_with_no_link_in_the_settings_is_logged_and_opens_nothing()
    {
        using var f = Fixture();
        SetLinks(f, Links().Take(3));
        InGameAdsScript script = null!;
        f.Rt.Build(() => script = f.Rt.CreateObject("Ads").AddComponent<InGameAdsScript>());
        script.OpenPromotedTitle4();
        script.OpenPromotedTitle12();
        Assert.Empty(f.Links.Opened);
        Assert.True(f.Log.Contains("Cross Promotion: no store link set for promoted title 4"));
        Assert.True(f.Log.Contains("Cross Promotion: no store link set for promoted title 12"));
    }

    [Fact]
    public void The_built_row_carries_every_board_through_the_highlight_in_slow_motion_and_a_tap_opens_its_title()
    {
        using var f = Fixture();
        SetLinks(f, Links());
        SceneObject root = null!;
        f.Rt.Build(() => root = PromoWidgets.BuildBoards(f.Rt, UiKit.Canvas(f.Rt, "EndPanelCanvas")));
        var boards = Enumerable.Range(1, 12).Select(k => root.FindDescendant("PromoBoard" + k)!).ToArray();
        var scalings = boards.Select(b => b.GetComponent<GameAdsScaling>()!).ToArray();
        // The end panels run the world at a hundredth of its speed; the row moves on real time.
        f.Rt.Clock.TimeScale = 0.01f;

        var lit = new HashSet<int>();
        int mostAtOnce = 0;
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            f.Frames(1);
            int now = 0;
            for (int i = 0; i < 12; i++)
            {
                if (scalings[i].LerpValue <= 1f) continue;
                lit.Add(i + 1);
                now++;
            }
            mostAtOnce = Math.Max(mostAtOnce, now);
        }
        Assert.Equal(Enumerable.Range(1, 12), lit.Order());
        Assert.InRange(mostAtOnce, 1, 2);

        int centred = Array.FindIndex(scalings, s => s.LerpValue > 1f);
        if (centred < 0)
        {
            f.Frames(20);
            centred = Array.FindIndex(scalings, s => s.LerpValue > 1f);
        }
        var ui = f.Rt.GetSystem<UiSystem>()!;
        Assert.True(ui.TryGetScreenCenter(boards[centred].Name, out var at));
        foreach (bool down in new[] { true, false })
        {
            f.Rt.Input.BeginFrame();
            f.Rt.Input.SetVirtualPointer(at, down);
            f.Rt.Input.Commit();
            f.Rt.Frame(1 / 60.0);
        }
        Assert.Equal([Links()[centred]], f.Links.Opened);
    }
}
