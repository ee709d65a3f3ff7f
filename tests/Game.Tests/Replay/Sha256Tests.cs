/*
 * Checks the game's own SHA-256 against the runtime's on random inputs, and against the well-known
 * digest of "abc" so that the result does not rest on the runtime alone.
 */
using HitchHaul.Game.Replay;

namespace HitchHaul.Game.Tests.Replay;

public class Sha256Tests
{
    [Fact]
    public void The_managed_hash_matches_the_runtime_one_at_every_padding_boundary_and_on_a_large_input()
    {
        // The fixed seed gives the same bytes on each run, so a failing length can be reproduced.
        var random = new Random(3);
        // Every tail length round the one- and two-block paddings, and a level file's size.
        foreach (int n in Enumerable.Range(0, 200).Append(1 << 20).Append(12345))
        {
            var data = new byte[n];
            random.NextBytes(data);
            Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data)), Convert.ToHexString(Sha256.HashData(data)));
        }
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Convert.ToHexString(Sha256.HashData("abc"u8)));
    }
}
