/*
 * Drives levels headless under the autopilot and reports what the physics steps cost and where.
 * One entry point subscribes a local callback to the physics system's step event. Its frame loop
 * only advances the game and sets a flag, and the callback reads the world after each step and
 * adds to driving or idle totals according to that flag. The other entry point hooks nothing and
 * times whole frames, so its figures carry none of the callback's work. Both take their levels
 * from SimBench, build a fresh rig per run and write markdown tables to standard output, with side
 * diagnostics on standard error.
 */
using System.Diagnostics;
using System.Globalization;
using HitchHaul.Game.Level;
using HitchHaul.Game.Shell;
using HitchHaul.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace HitchHaul.Bench;

/// <summary>
/// Where a headless autopilot step's time goes: the physics world's own stage timings, the
/// broad phase's pair set, the pairs handed to the narrow phase (by what meets what) and the
/// solver's contacts, averaged over the drive. "simstats [levels] [filter]" prints markdown.
/// </summary>
public static class SimStats
{
    public static int Run(string[] args)
    {
        var cases = SimBench.Cases(args);

        // Enum.GetNames orders by value, so cutting at Last leaves names in the same order as the
        // indices of DebugTimings. The header columns therefore line up with the sums printed
        // further down.
        var stages = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last];
        Console.WriteLine("| level | steps | µs per step: " + string.Join(" | ", stages) + " | tree: " +
                          string.Join(" | ", Enum.GetNames<DynamicTree.Timings>()[..(int)DynamicTree.Timings.Last]) +
                          " | active proxies | pair slots | pairs | narrow-phase pairs | arbiters | narrow-phase pairs by kind |");
        // Two leading columns, one per stage of both timing enums, then six trailing ones. A
        // column added to the header needs its match here and in the row.
        Console.WriteLine("|---|---|" + string.Concat(Enumerable.Repeat("---|", stages.Length + (int)DynamicTree.Timings.Last)) + "---|---|---|---|---|---|");
        foreach (var (city, level) in cases)
        {
            using var rig = new GameRig(windowed: false);
            rig.Load(SceneNames.Play, level, city, autopilot: true);
            var physics = PhysicsSystem.Of(rig.Rt);
            var world = physics.World;
            var sums = new double[(int)World.Timings.Last];
            var tree = new double[(int)DynamicTree.Timings.Last];
            // These totals grow only on driving steps and are divided by the driving step count at
            // the end. The idle variables below cover the other steps.
            long steps = 0, active = 0, slots = 0, pairs = 0, narrow = 0, arbiters = 0;
            var kinds = new Dictionary<string, long>();
            var arbKinds = new Dictionary<string, long>();
            var narrowTimes = new List<double>();
            long enumTicks = 0, triggerPairs = 0;
            double idleNarrow = 0, idleWorld = 0;
            long idleSteps = 0;
            var idleByPhase = new Dictionary<string, double>();
            var idleCount = new Dictionary<string, long>();
            var idleSolve = new Dictionary<string, double>();
            var idleActive = new Dictionary<string, double>();
            var idleKinds = new Dictionary<string, long>();
            bool driving = false;
            Autopilot? pilot = null;
            // FNV-1a 64-bit offset basis. Each step xors in its pose check and multiplies by the
            // FNV prime, so the result depends on every step's check and on their order. Two
            // drives that print different values diverged at some step.
            ulong poses = 14695981039346656037UL;
            double worldAll = 0;
            long ticks0 = rig.Rt.PhysicsTicks;
            long allSteps = 0;
            // Runs inside rig.Frame(), once per completed step, and shares its captured locals
            // with the loop below. Everything up to the driving test counts all steps.
            void OnStep()
            {
                poses = (poses ^ HitchHaul.Game.Replay.PoseCheck.Of(physics)) * 1099511628211UL;
                // DebugTimings holds milliseconds per stage; times 1000 gives µs, summed over the
                // stages for the whole world step.
                foreach (var x in world.DebugTimings) worldAll += x * 1000;
                allSteps++;
                // The flag was set before the frame began, while the phase name is read now. A
                // step in the frame where the pilot starts driving can therefore land in the idle
                // totals under the phase Driving.
                if (!driving)
                {
                    idleNarrow += world.DebugTimings[(int)World.Timings.NarrowPhase] * 1000;
                    idleWorld += world.DebugTimings.ToArray().Sum() * 1000;
                    idleSteps++;
                    string ph = pilot?.State.ToString() ?? "none";
                    idleByPhase[ph] = idleByPhase.GetValueOrDefault(ph) + world.DebugTimings.ToArray().Sum() * 1000;
                    idleSolve[ph] = idleSolve.GetValueOrDefault(ph) + world.DebugTimings[(int)World.Timings.Solve] * 1000;
                    idleActive[ph] = idleActive.GetValueOrDefault(ph) + world.RigidBodies.Active.Length;
                    idleCount[ph] = idleCount.GetValueOrDefault(ph) + 1;
                    world.DynamicTree.EnumerateOverlaps((a, b) =>
                    {
                        // The tree lists raw overlaps; pairs the filter rejects are skipped, so
                        // the counts stand for what reaches the narrow phase.
                        if (!world.BroadPhaseFilter!.Filter(a, b)) return;
                        // The two kinds are put in ordinal order so that a pair has one key
                        // whichever proxy comes first: "terrain" with "static Box" gives "static
                        // Box / terrain" both ways.
                        string k = string.CompareOrdinal(Kind(a), Kind(b)) > 0 ? Kind(b) + " / " + Kind(a) : Kind(a) + " / " + Kind(b);
                        idleKinds[ph + ": " + k] = idleKinds.GetValueOrDefault(ph + ": " + k) + 1;
                    });
                    // Leaving here keeps idle steps out of the driving averages.
                    return;
                }
                steps++;
                var t = world.DebugTimings;
                for (int i = 0; i < sums.Length; i++) sums[i] += t[i];
                var dt = world.DynamicTree.DebugTimings;
                for (int i = 0; i < tree.Length; i++) tree[i] += dt[i];
                active += world.DynamicTree.Proxies.ActiveCount;
                // The size of the broad phase's pair table against the pairs it holds.
                var (total, count) = world.DynamicTree.HashSetInfo;
                slots += total;
                pairs += count;
                arbiters += CountArbiters(world);
                triggerPairs += physics.TriggerPairCount;
                // Times the walk over the overlaps with a callback that does nothing. The counting
                // walk further down builds strings and filters, so timing that one would measure
                // the bookkeeping instead.
                long e0 = Stopwatch.GetTimestamp();
                world.DynamicTree.EnumerateOverlaps(static (_, _) => { });
                enumTicks += Stopwatch.GetTimestamp() - e0;
                // Kept per step, in µs, because the median, p90 and maximum cannot be had from a
                // sum.
                narrowTimes.Add(t[(int)World.Timings.NarrowPhase] * 1000);
                // Walks all contacts on steps 1, 51, 101 and so on only. The report divides by
                // steps / 50 to match: 500 steps give 10 samples.
                if (steps % 50 == 1)
                    foreach (var body in world.RigidBodies)
                        foreach (var arb in body.Contacts)
                        {
                            // An arbiter is reached through both of its bodies; taking it only
                            // from Body1 counts it once.
                            if (arb.Body1 != body) continue;
                            string k = BodyKind(arb.Body1) + " / " + BodyKind(arb.Body2);
                            arbKinds[k] = arbKinds.GetValueOrDefault(k) + 1;
                        }
                world.DynamicTree.EnumerateOverlaps((a, b) =>
                {
                    if (!world.BroadPhaseFilter!.Filter(a, b)) return;
                    narrow++;
                    string k = Kind(a) + " / " + Kind(b);
                    if (string.CompareOrdinal(Kind(a), Kind(b)) > 0) k = Kind(b) + " / " + Kind(a);
                    kinds[k] = kinds.GetValueOrDefault(k) + 1;
                });
            }
            // Subscribed after the load, so steps run while loading are not counted.
            physics.StepCompleted += OnStep;
            double start = rig.Rt.Clock.RealTime;
            // Gives up on a level after 300 s of the runtime's clock if the pilot neither finishes
            // nor fails.
            while (rig.Rt.Clock.RealTime - start < 300)
            {
                pilot ??= rig.Rt.FindFirst<Autopilot>();
                if (pilot is { State: Autopilot.Phase.Finished or Autopilot.Phase.Failed }) break;
                // Must be set before the frame, since the callback reads it during the frame.
                driving = pilot is { State: Autopilot.Phase.Driving };
                rig.Frame();
            }
            physics.StepCompleted -= OnStep;
            // PhysicsTicks are Stopwatch ticks: 5,000 ticks at 10 MHz are 500 µs. Idle and driving
            // steps both count here, hence allSteps and not steps.
            Console.Error.WriteLine($"{Name(city, level)}: physics steps (components, world, triggers, contacts) {Stats.F((rig.Rt.PhysicsTicks - ticks0) * 1e6 / Stopwatch.Frequency / Math.Max(1, allSteps), 1)} µs per step against the world step alone {Stats.F(worldAll / Math.Max(1, allSteps), 1)} µs");
            // Private fields read by name. Renaming one in PhysicsSystem still compiles but throws
            // here, as it does for _clearance below.
            foreach (var field in new[] { "_bodies", "_ownBodies", "_triggers", "_terrains", "_colliders" })
            {
                var list = (System.Collections.ICollection)typeof(PhysicsSystem).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(physics)!;
                Console.Error.Write($"{field} {list.Count}  ");
            }
            var names = new Dictionary<string, int>();
            foreach (var c in (List<Collider>)typeof(PhysicsSystem).GetField("_ownBodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(physics)!)
                names[c.Object.Name + (c.IsTrigger ? " (trigger)" : "")] = names.GetValueOrDefault(c.Object.Name + (c.IsTrigger ? " (trigger)" : "")) + 1;
            Console.Error.WriteLine("static colliders: " + string.Join(", ", names.OrderByDescending(p => p.Value).Take(12).Select(p => $"{p.Key} {p.Value}")));
            Console.Error.WriteLine($"world bodies {world.RigidBodies.Count} active {world.RigidBodies.Active.Length} proxies {world.DynamicTree.Proxies.Count} lists {rig.Rt.ListSizes}");
            rig.Rt.Shutdown();
            // At least 1, so a level that never reached the driving phase does not divide by zero.
            double n = Math.Max(1, steps);
            // The percentiles below index into this list, so it must be sorted first.
            narrowTimes.Sort();
            Console.Error.WriteLine($"{Name(city, level)}: {idleSteps} steps before or after the drive: narrow phase {Stats.F(idleNarrow / Math.Max(1, idleSteps), 1)} µs, world step {Stats.F(idleWorld / Math.Max(1, idleSteps), 1)} µs per step");
            foreach (var (ph, t) in idleByPhase) Console.Error.WriteLine($"   {ph}: {idleCount[ph]} steps, world step {Stats.F(t / idleCount[ph], 1)} µs, solve {Stats.F(idleSolve[ph] / idleCount[ph], 1)} µs, active bodies {Stats.F(idleActive[ph] / idleCount[ph], 1)}");
            // The key's part before the first colon is the phase, and its step count turns the
            // total into a per-step figure. Phase names are enum names or "none", so they hold no
            // colon themselves.
            foreach (var (k, c) in idleKinds.OrderByDescending(p => p.Value).Take(8)) Console.Error.WriteLine($"   {k}: {Stats.F(c / (double)idleCount[k[..k.IndexOf(':')]], 1)} per step");
            var cl = (RayClearance)typeof(PhysicsSystem).GetField("_clearance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(physics)!;
            Console.Error.WriteLine($"{Name(city, level)}: {Stats.F(triggerPairs / n, 1)} trigger pairs a driving step");
            Console.Error.WriteLine($"{Name(city, level)}: ray grid built {cl.Rebuilds} times, {physics.RaysClear} rays clear");
            Console.Error.WriteLine($"{Name(city, level)}: pair enumeration alone {Stats.F(enumTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, steps), 1)} µs per step");
            Console.Error.WriteLine($"{Name(city, level)}: {pilot?.State} after {allSteps} steps, poses {poses:x16}");
            // With 1000 samples the median is index 500, p90 index 900, and the top 1% the last
            // ten. Their sum is divided by all driving steps, so it shows how much of the mean the
            // slowest steps make up.
            Console.Error.WriteLine($"{Name(city, level)}: narrow phase µs median {Stats.F(narrowTimes[narrowTimes.Count / 2], 1)}, p90 {Stats.F(narrowTimes[narrowTimes.Count * 9 / 10], 1)}, max {Stats.F(narrowTimes[^1], 1)}, sum of top 1% {Stats.F(narrowTimes.Skip(narrowTimes.Count * 99 / 100).Sum() / n, 1)} per step");
            Console.Error.WriteLine("  arbiters: " + string.Join("; ", arbKinds.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key} {Stats.F(p.Value / Math.Max(1.0, steps / 50.0), 1)}")));
            var byKind = kinds.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {Stats.F(p.Value / n, 1)}");
            // The sums are in milliseconds; times 1000 over n gives µs per driving step.
            Console.WriteLine($"| {Name(city, level)} | {steps} | " + string.Join(" | ", sums.Select(s => Stats.F(s * 1000 / n, 1))) + " | " +
                              string.Join(" | ", tree.Select(s => Stats.F(s * 1000 / n, 1))) + " | " +
                              $"{Stats.F(active / n, 1)} | {Stats.F(slots / n, 0)} | {Stats.F(pairs / n, 1)} | {Stats.F(narrow / n, 1)} | {Stats.F(arbiters / n, 1)} | {string.Join("; ", byKind)} |");
        }
        return 0;
    }

    /// <summary>
    /// "simcpu [levels] [filter] [rounds]": the drives again, timed by the thread's CPU clock as well
    /// as the wall clock, so that a loaded machine's preemption does not hide a change; the best of
    /// the rounds per level.
    /// </summary>
    public static int RunCpu(string[] args)
    {
        var cases = SimBench.Cases(args);
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
        var best = new Dictionary<string, (double sim, double wall, double cpu, double physics)>();
        // Rounds are the outer loop, so one level's repeats are spread over the run and a passing
        // load is less likely to hit them all.
        for (int r = 0; r < rounds; r++)
            foreach (var (city, level) in cases)
            {
                using var rig = new GameRig(windowed: false);
                rig.Load(SceneNames.Play, level, city, autopilot: true);
                double start = rig.Rt.Clock.RealTime;
                long physicsStart = rig.Rt.PhysicsTicks;
                // Both clocks start after the load, so building the level is not timed.
                var clock = Stopwatch.StartNew();
                double cpu0 = ThreadCpu();
                Autopilot? pilot = null;
                var slow = new List<(double ms, string phase)>();
                while (rig.Rt.Clock.RealTime - start < 300)
                {
                    pilot ??= rig.Rt.FindFirst<Autopilot>();
                    if (pilot is { State: Autopilot.Phase.Finished or Autopilot.Phase.Failed }) break;
                    long f0 = Stopwatch.GetTimestamp();
                    rig.Frame();
                    double ms = (Stopwatch.GetTimestamp() - f0) * 1000.0 / Stopwatch.Frequency;
                    // The phase is read after the frame, so a frame that changes phase is listed
                    // under the new one.
                    if (ms > 2) slow.Add((ms, pilot?.State.ToString() ?? "none"));
                }
                if (Environment.GetEnvironmentVariable("HH_SLOW_FRAMES") != null)
                    Console.Error.WriteLine($"{Name(city, level)}: frames over 2 ms: " + string.Join(", ", slow.Select(x => $"{Stats.F(x.ms, 1)} ({x.phase})")) + $"; {Stats.F(slow.Sum(x => x.ms), 0)} ms in all");
                double cpu = ThreadCpu() - cpu0, wall = clock.Elapsed.TotalSeconds, sim = rig.Rt.Clock.RealTime - start;
                double physics = (rig.Rt.PhysicsTicks - physicsStart) / (double)Stopwatch.Frequency;
                rig.Rt.Shutdown();
                string name = Name(city, level);
                // The whole tuple of the round with the least CPU time is kept, so a level's
                // columns all come from one run.
                if (!best.TryGetValue(name, out var b) || cpu < b.cpu) best[name] = (sim, wall, cpu, physics);
            }
        Console.WriteLine("| level | simulated s | wall s | thread CPU s | simulated s per CPU s | simulated s per wall s | physics alone per wall s |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // The last row divides sums, so long levels weigh more: 60 s in 0.2 s and 120 s in 0.6 s
        // give 225, not the mean of 300 and 200.
        double ts = 0, tw = 0, tc = 0, tp = 0;
        foreach (var (name, b) in best)
        {
            ts += b.sim; tw += b.wall; tc += b.cpu; tp += b.physics;
            Console.WriteLine($"| {name} | {Stats.F(b.sim, 1)} | {Stats.F(b.wall)} | {Stats.F(b.cpu)} | {Stats.F(b.sim / b.cpu, 1)} | {Stats.F(b.sim / b.wall, 1)} | {Stats.F(b.sim / b.physics, 1)} |");
        }
        Console.WriteLine($"| **all** | {Stats.F(ts, 1)} | {Stats.F(tw)} | {Stats.F(tc)} | {Stats.F(ts / tc, 1)} | {Stats.F(ts / tw, 1)} | {Stats.F(ts / tp, 1)} |");
        return 0;
    }

    /// <summary>
    /// Filled by native code: field order and 64-bit widths must match timespec on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of the calling thread, s (Linux).</summary>
    private static double ThreadCpu()
    {
        // CLOCK_THREAD_CPUTIME_ID on Linux. It counts the calling thread only, so work done on
        // other threads is not in the figure.
        const int threadCpuClock = 3;
        // 2 s and 500,000,000 ns make 2.5; a failed call gives 0.
        return ClockGetTime(threadCpuClock, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds * 1e-9 : 0;
    }

    /// <summary>
    /// Counts the contact slots that have at least one contact bit set in their usage mask.
    /// </summary>
    private static int CountArbiters(World world)
    {
        int n = 0;
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
            if ((contacts[i].UsageMask & ContactData.MaskContactAll) != 0) n++;
        return n;
    }

    /// <summary>What a proxy is: terrain triangle, a static box, or the moving body it belongs to.</summary>
    private static string Kind(IDynamicTreeProxy p)
    {
        // Proxies that are not one of the platform's collider shapes are named by their type.
        // Terrain and mesh are tested before the static case, which would otherwise label them
        // "static Terrain" or "static Mesh".
        if (p is not RigidBodyShape s || p is not IColliderShape cs) return p.GetType().Name;
        var c = cs.Collider;
        if (c is TerrainCollider) return "terrain";
        if (c is MeshCollider) return "mesh";
        var body = s.RigidBody;
        if (body == null || body.MotionType == MotionType.Static) return "static " + c.GetType().Name.Replace("Collider", "", StringComparison.Ordinal);
        // Named after the object of the attached body, so that all colliders of one compound body
        // fall under one kind.
        var owner = c.AttachedRigidBody?.Object;
        return (body.MotionType == MotionType.Kinematic ? "kinematic " : "") + (owner?.Name ?? c.Object.Name);
    }

    /// <summary>
    /// Tag links a Jitter body back to a platform body or to a lone collider; with neither, the
    /// motion type is the label. Sleeping bodies get a label of their own, which separates resting
    /// contacts from live ones.
    /// </summary>
    private static string BodyKind(Jitter2.Dynamics.RigidBody b)
    {
        if (b.Tag is HitchHaul.Platform.Physics.RigidBody rb) return (b.IsActive ? "" : "asleep ") + rb.Object.Name;
        if (b.Tag is Collider c) return "static " + c.GetType().Name.Replace("Collider", "", StringComparison.Ordinal);
        return b.MotionType.ToString();
    }

    private static string Name(bool city, int level) => SimBench.Name(city, level);
}
