/*
 * Checks that two Log objects open on the same file append to it, so earlier text stays and lines
 * land in the order written.
 */
using HitchHaul.Platform.Diagnostics;

namespace HitchHaul.Platform.Tests.Diagnostics;

public class LogFileTests
{
    [Fact]
    public void Two_logs_on_one_file_keep_every_line_in_the_order_written()
    {
        // As when a second copy of the game writes why it stops into the running copy's log.
        var path = Path.Combine(Path.GetTempPath(), $"hh-log-{Guid.NewGuid():N}.log");
        try
        {
            File.WriteAllText(path, "earlier run\n");
            // Disposed when the try block ends, before the finally deletes the file.
            using var first = new Log();
            Assert.True(first.OpenFile(path));
            first.Write("first: one");
            using (var second = new Log())
            {
                Assert.True(second.OpenFile(path));
                second.Write("second: in use");
            }
            first.Write("first: two");
            first.Write("first: three");

            var lines = File.ReadAllLines(path);
            Assert.Equal("earlier run", lines[0]);
            // Cuts the 13 characters that stand before each message, so a prefix of another width
            // breaks this check.
            Assert.Equal(["first: one", "second: in use", "first: two", "first: three"], lines[1..].Select(l => l[13..]).ToArray());
        }
        finally { File.Delete(path); }
    }
}
