/*
 * Runs WayPoints and WayPointsTarget along lists of points, frame by frame, and checks the order
 * of their visits, their speed, their facing and how they take odd start indexes. The nested Scene
 * builds a runtime with one mover, and Step or Visits advances it by Dt. The mover begins at the
 * origin looking along -Z, and the expected angles and first arrivals rest on that. Two tests
 * build their own runtimes instead: one checks the curve EditorPAth samples, the other compares
 * two ways of taking a WayPointStep bit for bit. Each test makes a new runtime, so no scene state
 * carries over.
 */
using System.Numerics;
using HitchHaul.Game.Level;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Engine;
using HitchHaul.Platform.Graphics;
using HitchHaul.Platform.Rendering;

namespace HitchHaul.Game.Tests.Level.Extras;

public class MoverTests
{
    /// <summary>
    /// Seconds per frame. At the default speed of 4 a mover covers 0.2 units a frame, so a 4 unit
    /// side of Square takes 20 frames.
    /// </summary>
    private const double Dt = 0.05;

    /// <summary>A runtime with one mover of either kind on the given points.</summary>
    private sealed class Scene
    {
        public readonly Runtime Rt = new(new Log());
        public readonly Transform Mover;
        public readonly Transform?[] Points;
        /// <summary>
        /// The constructor's target flag decides which of Plain and Target is set; the other stays
        /// null.
        /// </summary>
        public readonly WayPoints? Plain;
        public readonly WayPointsTarget? Target;
        /// <summary>
        /// Null for the plain mover. It is not readonly because the build callback assigns it,
        /// which C# does not allow for a readonly field.
        /// </summary>
        public LineRenderer? Line;

        public Scene(bool target, Vector3[] points, int start = 0, float speed = 4f)
        {
            // Locals carry the results out of the callback, since readonly fields can be assigned
            // only in the constructor's own body and not in a lambda inside it.
            Transform mover = null!;
            var list = new Transform?[points.Length];
            WayPoints? plain = null;
            WayPointsTarget? tm = null;
            Rt.Build(() =>
            {
                for (int i = 0; i < points.Length; i++)
                {
                    var p = Rt.CreateObject("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    p.Transform.Position = points[i];
                    list[i] = p.Transform;
                }
                var o = Rt.CreateObject("Mover");
                mover = o.Transform;
                if (target)
                {
                    tm = o.AddComponent<WayPointsTarget>();
                    tm.wayPointList = list;
                    tm.currentWayPoint = start;
                    tm.speed = speed;
                    // The line is a child of the mover, so its facing can be checked apart from
                    // the body's.
                    Line = Rt.CreateObject("Line", o).AddComponent<LineRenderer>();
                    tm.Line = Line;
                }
                else
                {
                    plain = o.AddComponent<WayPoints>();
                    plain.wayPointList = list;
                    plain.currentWayPoint = start;
                    plain.speed = speed;
                }
            });
            Mover = mover;
            Points = list;
            Plain = plain;
            Target = tm;
        }

        public void Step()
        {
            // Input is opened and committed before the frame, so that the frame runs on a
            // finished, empty input state.
            Rt.Input.BeginFrame();
            Rt.Input.Commit();
            Rt.Frame(Dt);
        }

        /// <summary>The points the mover stands on, in the order it reaches them, over n frames.</summary>
        public List<int> Visits(int frames)
        {
            var seen = new List<int>();
            for (int f = 0; f < frames; f++)
            {
                Step();
                // Equality is exact, so a point counts only if the mover lands right on it;
                // passing close by leaves no entry. Frames spent standing on the same point are
                // folded into one entry. The place held before the first Step is not recorded.
                for (int i = 0; i < Points.Length; i++)
                    if (Points[i]!.Position == Mover.Position && (seen.Count == 0 || seen[^1] != i)) seen.Add(i);
            }
            return seen;
        }
    }

    /// <summary>
    /// The last corner is the origin, where the mover begins. It still comes fourth in the visits,
    /// because the first step has already left it for corner 0.
    /// </summary>
    private static readonly Vector3[] Square = { new(0, 0, -4), new(4, 0, -4), new(4, 0, 0), new(0, 0, 0) };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothMoversGoRoundTheirListInOrderAndAgain(bool target)
    {
        var s = new Scene(target, Square);
        // Nine arrivals at about 20 frames each need some 180 of the 200 frames; Take drops
        // whatever is reached after them.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0 }, s.Visits(200).Take(9));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnePointIsReachedAndKept(bool target)
    {
        var s = new Scene(target, new[] { new Vector3(3, 0, -4) });
        // The point is 5 units away, about 25 frames, which leaves over half the run for standing
        // on it. Visits would not show the mover leaving and coming back, so the position is
        // checked at the end as well.
        Assert.Equal(new[] { 0 }, s.Visits(60));
        Assert.Equal(new Vector3(3, 0, -4), s.Mover.Position);
    }

    [Fact]
    public void TwoPointsAreShuttledBetweenForEver()
    {
        var s = new Scene(false, new[] { new Vector3(0, 0, -2), new Vector3(0, 0, 2) });
        var visits = s.Visits(400);
        // The first leg is 2 units (10 frames) and the later ones 4 units (20 frames), so about 20
        // visits fit in 400 frames. The lower bound keeps the loop below from passing on an empty
        // list.
        Assert.True(visits.Count >= 10);
        for (int i = 0; i < visits.Count; i++) Assert.Equal(i % 2, visits[i]);
    }

    [Theory]
    [InlineData(false, 2, 2)]
    [InlineData(true, 3, 3)]
    public void AStartIndexSetInTheSceneIsHeadedForFirst(bool target, int start, int first)
    {
        var s = new Scene(target, Square, start);
        // Start 2 is the corner at (4, 0, 0), reached after about 20 frames. Start 3 is the origin
        // itself, so it has to be seen as reached without any travel.
        Assert.Equal(first, s.Visits(100)[0]);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 4, 5)]
    [InlineData(true, 4, 5)]
    [InlineData(false, 4, -1)]
    public void AnEmptyListOrAStartBeyondItNeverMoves(bool target, int points, int start)
    {
        // Take(0) gives the empty list. With four points the valid indexes are 0 to 3, so 5 and -1
        // fall off either end.
        var s = new Scene(target, Square.Take(points).ToArray(), start);
        // A place that is no point of the list and not the origin, so a jump to either would show.
        s.Mover.Position = new Vector3(1, 2, 3);
        for (int i = 0; i < 20; i++) s.Step();
        Assert.Equal(new Vector3(1, 2, 3), s.Mover.Position);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(8f)]
    public void SpeedIsUnitsAndRadiansPerSecondOfGameTime(float speed)
    {
        // Far ahead and behind: a straight run away from the start, then a half turn.
        var s = new Scene(true, new[] { new Vector3(0, 0, -100) }, speed: speed);
        // Half a turn makes the mover look along +Z, straight away from its target. The turn is
        // therefore measured from +Z below, and it has the full π to go.
        s.Mover.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < 10; i++) s.Step();
        // Ten frames of 0.05 s make half a second: 2 units at speed 4 and 4 units at speed 8. The
        // turn is 2 radians at speed 4, but at speed 8 it stops at π, as 4 radians would overshoot
        // the target.
        Assert.Equal(speed * 0.5f, Vector3.Distance(Vector3.Zero, s.Mover.Position), 3);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(s.Mover.Forward, Vector3.UnitZ), -1f, 1f));
        Assert.Equal(MathF.Min(MathF.PI, speed * 0.5f), turned, 2);

        // At this scale ten frames add only 0.00005 s of game time, at most 0.0004 units, so the
        // position must agree to two decimals.
        s.Rt.Clock.TimeScale = 0.0001f;
        var at = s.Mover.Position;
        for (int i = 0; i < 10; i++) s.Step();
        Assert.Equal(at.Z, s.Mover.Position.Z, 2);
    }

    [Fact]
    public void ThePlainMoverFacesItsTargetTheTargetMoverLagsButItsLineFacesIt()
    {
        // At 1 unit a second five frames cover 0.25 of the 20 units, so both movers head for the
        // first point throughout.
        var plain = new Scene(false, new[] { new Vector3(20, 0, 0), new Vector3(20, 0, -20) }, speed: 1f);
        var lag = new Scene(true, new[] { new Vector3(20, 0, 0), new Vector3(20, 0, -20) }, speed: 1f);
        for (int i = 0; i < 5; i++)
        {
            plain.Step();
            lag.Step();
            Assert.Equal(1f, Vector3.Dot(plain.Mover.Forward, Vector3.UnitX), 4);
            Assert.Equal(1f, Vector3.Dot(lag.Line!.Transform.Forward, Vector3.Normalize(new Vector3(20, 0, 0) - lag.Mover.Position)), 4);
            // At 1 rad/s the body swings from -Z toward +X by 0.05 rad a frame.
            float bodyAngle = MathF.Acos(Math.Clamp(Vector3.Dot(lag.Mover.Forward, -Vector3.UnitZ), -1f, 1f));
            Assert.InRange(bodyAngle, 0.05f * (i + 1) - 0.01f, 0.05f * (i + 1) + 0.01f);
        }
    }

    /// <summary>
    /// A vertexCount of n gives n steps and n + 1 points, as 12 gives 13. Counts of 1 and 0 both
    /// give 2 points, so the two ends are there even when no step is asked for.
    /// </summary>
    [Theory]
    [InlineData(12, 13)]
    [InlineData(10, 11)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    public void ThePathPreviewSamplesTheCurveWithBothEnds(int vertexCount, int points)
    {
        var rt = new Runtime(new Log());
        EditorPAth path = null!;
        LineRenderer line = null!;
        Vector3 a = new(0, 0, 0), b = new(10, 0, 10), c = new(20, 0, 0);
        rt.Build(() =>
        {
            Transform P(Vector3 v) { var o = rt.CreateObject("P"); o.Transform.Position = v; return o.Transform; }
            var o = rt.CreateObject("Guide");
            line = o.AddComponent<LineRenderer>();
            path = o.AddComponent<EditorPAth>();
            path.Point1 = P(a);
            path.Point2 = P(b);
            path.Point3 = P(c);
            path.PathLine = line;
            path.vertexCount = vertexCount;
        });
        // Set before the frame, because the number of debug lines drawn in that frame is checked
        // below.
        DebugLines.For(rt).Visible = true;
        rt.Frame(Dt);
        Assert.Equal(points, line.PointCount);
        Assert.Equal(a, line.Points[0]);
        Assert.Equal(c, line.Points[^1]);
        int n = points - 1;
        for (int k = 0; k <= n; k++)
        {
            float r = k / (float)n;
            // The quadratic Bezier curve with b as its control point. Halfway, r = 0.5 gives a/4 +
            // b/2 + c/4 = (10, 0, 5), so the curve passes below b without touching it.
            var want = (1 - r) * (1 - r) * a + 2 * (1 - r) * r * b + r * r * c;
            Assert.True(Vector3.Distance(want, line.Points[k]) < 1e-4f);
        }
        // The n pieces between neighbouring samples and two lines more: a vertexCount of 12
        // expects 14.
        Assert.Equal(2 + n, DebugLines.For(rt).LineCount);

        // Moving an end must show in the next frame, with the same number of points, so the curve
        // cannot be sampled just once.
        path.Point3!.Position = new Vector3(30, 0, 0);
        rt.Frame(Dt);
        Assert.Equal(new Vector3(30, 0, 0), line.Points[^1]);
        Assert.Equal(points, line.PointCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_one_write_step_leaves_the_same_bits_as_turning_and_then_facing(bool underTurnedParent)
    {
        // Points a step length apart land exactly on a point (facing keeps the turn), one sits on the start.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0.5f, -4), new Vector3(3.2f, 0.5f, -4), new Vector3(-7, 1, 2), new Vector3(-7, 1, 1.8f) };
        var rt = new Runtime(new Log());
        Transform a = null!, b = null!;
        rt.Build(() =>
        {
            var parent = rt.CreateObject("Parent");
            if (underTurnedParent)
            {
                parent.Transform.Position = new Vector3(11.3f, -2.7f, 5.1f);
                parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f);
                parent.Transform.LocalScale = new Vector3(1.3f, 0.9f, 1.1f);
            }
            a = rt.CreateObject("A", parent).Transform;
            b = rt.CreateObject("B", parent).Transform;
            rt.CreateObject("Part", a.Object);
            rt.CreateObject("Part", b.Object);
        });
        // Heading for index 1 first means a target equal to the start when the parent is unturned,
        // which covers a step of zero length at once.
        int next = 1, checkedSteps = 0, onPoint = 0;
        for (int f = 0; f < 400; f++)
        {
            var target = points[next];
            // Transform a takes the step in two calls and b in one. Both must get the same target
            // and length, or their paths part and each later comparison fails.
            bool arrivedA = WayPointStep.TurnAndMove(a, target, 0.2f);
            WayPointStep.Face(a, target);
            bool arrivedB = WayPointStep.MoveFacing(b, target, 0.2f);
            Assert.Equal(arrivedA, arrivedB);
            Assert.Equal(Bits(a.Position), Bits(b.Position));
            Assert.Equal(Bits(a.Rotation), Bits(b.Rotation));
            // The child's world position follows from its parent's, so this catches a step that
            // sets the parent right but leaves the child behind.
            Assert.Equal(Bits(a.GetChild(0).Position), Bits(b.GetChild(0).Position));
            checkedSteps++;
            if (arrivedA)
            {
                onPoint++;
                next = (next + 1) % points.Length;
            }
        }
        // At 0.2 a step one lap of the six points takes about 126 steps, so 400 steps give some 19
        // arrivals. The bound makes sure that landing on a point was really tried.
        Assert.True(onPoint > 10, $"{onPoint} points reached in {checkedSteps} steps");
    }

    /// <summary>
    /// Comparing the raw bits also tells 0 from -0, which compare as equal floats.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
