/*
 * Drives one scripted course twice, each time in a newly built world, and requires both recordings
 * to agree. Body state is kept as the raw 32 bits of each float, so no tolerance can hide a drift,
 * and even 0 and -0 count as different. The order in which the world lists its bodies is part of
 * the recording too.
 */
using System.Numerics;
using HitchHaul.Platform.Physics;
using HitchHaul.Platform.Tests.Physics;

namespace HitchHaul.Platform.Tests.Vehicles;

public class DeterminismTests
{
    /// <summary>Drives a truck and trailer through a scripted course past loose crates; records every body's state bits.</summary>
    private static List<int> Run()
    {
        var d = new Driving(maxSpeed: 50, withTrailer: true);
        for (int i = 0; i < 6; i++) d.World.Box("Crate" + i, new Vector3(-3 + i * 1.2f, 0.5f, -60), Vector3.One, mass: 200);
        var bits = new List<int>();
        for (int step = 0; step < 1500; step++)
        {
            float t = step * 0.02f;
            // Full throttle to 20 s, half reverse after that, brake on from 27 s to the end at 30
            // s.
            d.Drive(t < 20 ? 1 : -0.5f, MathF.Sin(t * 0.7f), t > 27 ? 1 : 0);
            d.World.Step();
            if (step % 10 != 0) continue;
            foreach (var rb in d.World.Physics.Bodies)
            {
                Add(bits, rb.Position);
                Add(bits, rb.Velocity);
                var q = rb.Rotation;
                Add(bits, new Vector3(q.X, q.Y, q.Z));
                bits.Add(BitConverter.SingleToInt32Bits(q.W));
            }
        }
        return bits;
    }

    private static void Add(List<int> bits, Vector3 v)
    {
        bits.Add(BitConverter.SingleToInt32Bits(v.X));
        bits.Add(BitConverter.SingleToInt32Bits(v.Y));
        bits.Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    [Fact]
    public void The_same_inputs_give_the_same_trajectory_to_the_last_bit()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a.Count, b.Count);
        int first = -1;
        // Stops at the first mismatch so a failure shows its index; each body adds ten values per
        // sample.
        for (int i = 0; i < a.Count && first < 0; i++) if (a[i] != b[i]) first = i;
        Assert.Equal(-1, first);
        Assert.True(a.Count > 1000);
    }
}
