/*
 * Runs writer processes against a store folder and checks that the writes they reported can be
 * read back. In the first test each round starts a child, kills it, opens the folder in this
 * process and compares every slot with the child's reports and with the state carried over from
 * the round before. The second test lets two children finish side by side. The expectations rest
 * on consecutive values, each stored in slot value % 16 as a number, then as a text, then under
 * "last".
 */
using System.Globalization;
using HitchHaul.Platform.Diagnostics;
using HitchHaul.Platform.Storage;
using HitchHaul.StoreKillChild;

namespace HitchHaul.Platform.Tests.Storage;

/// <summary>Separate writer processes: killed with SIGKILL mid-write, and two running at once.</summary>
public class PreferenceStoreKillTests
{
    private const int Rounds = 40;
    private const int Slots = 16;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_writer_killed_at_any_moment_loses_no_completed_write_and_leaves_a_readable_store()
    {
        using var folder = new StoreFolder();
        // A fixed seed repeats the chosen delays and line counts, though the exact moment of each
        // kill still varies with process timing.
        var random = new Random(20261223);
        // What each key held after the previous round, null while absent.
        var n = new int?[Slots];
        var s = new int?[Slots];
        int? last = null;
        int killedWhileWriting = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Multiples of 16, so a value's slot is the same in every round.
            int first = round * 1_000_000;
            using var child = StoreChild.Start(folder.DataDir, first);
            if (round % 2 == 0)
            {
                // Counted from the start, so some kills land while the store opens or recovers.
                Thread.Sleep(random.Next(0, 300));
            }
            else
            {
                Assert.True(child.WaitForLines(1 + random.Next(40), Patience), "child wrote nothing:\n" + child.StandardError);
                Thread.Sleep(random.Next(0, 20));
            }
            // A child that had already ended would make the kill meaningless, so the round fails
            // here.
            Assert.False(child.HasExited, "child ended by itself:\n" + child.StandardError);
            child.Kill();

            var done = child.Completed();
            if (done.Count > 0) killedWhileWriting++;
            Assert.Equal(Enumerable.Range(first, done.Count), done);
            // The single write that may have landed, wholly or in part, without being reported.
            // With three reports in round 2, done is 2,000,000 to 2,000,002 and next is 2,000,003,
            // which belongs to slot 3.
            int next = done.Count > 0 ? done[^1] + 1 : first;
            string where = string.Create(CultureInfo.InvariantCulture, $"round {round}, {done.Count} reported, next {next}");

            using var log = new Log();
            using (var store = PreferenceStore.Open(folder.DataDir, log))
            {
                Assert.False(store.IsInMemory, where);
                Assert.DoesNotContain(log.Snapshot(), l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("skipped", StringComparison.Ordinal));

                var nowN = new int?[Slots];
                var nowS = new int?[Slots];
                for (int j = 0; j < Slots; j++)
                {
                    // Searches backwards for the newest report in this slot. If it stays null, the
                    // child reported nothing here and the value from the previous round must still
                    // stand.
                    int? reported = null;
                    for (int k = done.Count - 1; k >= 0 && reported == null; k--)
                        if (done[k] % Slots == j) reported = done[k];
                    bool nextHere = next % Slots == j;
                    string key = j.ToString(CultureInfo.InvariantCulture);

                    nowN[j] = store.HasKey("n" + key) ? store.GetInt("n" + key) : null;
                    // A text that is present but yields no number becomes -1, which matches no
                    // expected value and so fails the check, unlike null for an absent key.
                    nowS[j] = store.HasKey("s" + key) ? StoreKillText.NumberOf(store.GetString("s" + key)) ?? -1 : null;

                    // Each key holds its last reported value, or the one write after it that may have
                    // completed unreported; a text is never written before its number.
                    int? beforeN = reported ?? n[j], beforeS = reported ?? s[j];
                    Assert.True(nowN[j] == beforeN || (nextHere && nowN[j] == next), $"{where}: n{j} = {nowN[j]}, expected {beforeN}");
                    Assert.True(nowS[j] == beforeS || (nextHere && nowN[j] == next && nowS[j] == next), $"{where}: s{j} = {nowS[j]}, expected {beforeS}");
                }
                int? nowLast = store.HasKey("last") ? store.GetInt("last") : null;
                int? beforeLast = done.Count > 0 ? done[^1] : last;
                // "last" may be ahead of the reports only if the text of the same value is there
                // too, because it is written after it.
                Assert.True(nowLast == beforeLast || (nowLast == next && nowS[next % Slots] == next), $"{where}: last = {nowLast}, expected {beforeLast}");

                // Carries over what was found, not what was expected: an unreported write that did
                // land is the baseline for the next round.
                n = nowN;
                s = nowS;
                last = nowLast;
            }
            Assert.Empty(Directory.GetFiles(folder.DataDir, "*damaged*"));
        }
        // Guards against a run in which the kills came too early to test anything. Integer
        // division makes the minimum 13 of 40 rounds.
        Assert.True(killedWhileWriting >= Rounds / 3, $"only {killedWhileWriting} rounds were killed while writing");
    }

    [Fact]
    public void Two_writer_processes_on_one_folder_both_finish_and_lose_nothing()
    {
        using var folder = new StoreFolder();
        const int count = 300;
        // The prefixes "a" and "b" keep the slot keys of the two writers apart, so they compete
        // for the file and for the one shared key "last".
        using var a = StoreChild.Start(folder.DataDir, 0, count, "a");
        using var b = StoreChild.Start(folder.DataDir, 1_000_000, count, "b");
        Assert.True(a.WaitForExit(Patience) && b.WaitForExit(Patience), "writers did not finish");
        foreach (var child in new[] { a, b })
        {
            Assert.True(child.ExitCode == 0, child.StandardError);
            Assert.Equal(count, child.Completed().Count);
            Assert.DoesNotContain("failed", child.StandardError, StringComparison.Ordinal);
        }

        using var log = new Log();
        using var store = PreferenceStore.Open(folder.DataDir, log);
        for (int j = 0; j < Slots; j++)
        {
            string key = j.ToString(CultureInfo.InvariantCulture);
            foreach (var (prefix, first) in new[] { ("a", 0), ("b", 1_000_000) })
            {
                // The number among the writer's final 16 that falls in slot j. These start at 284,
                // which is slot 12, so j = 12 gives 284 and j = 0 gives 288. Adding 16 before the
                // second remainder keeps negative differences in range.
                int expected = first + count - Slots + ((j - (count - Slots)) % Slots + Slots) % Slots;
                Assert.Equal(expected, store.GetInt(prefix + "n" + key));
                Assert.Equal(expected, StoreKillText.NumberOf(store.GetString(prefix + "s" + key)));
            }
        }
        // Either writer may have finished last, so 299 and 1,000,299 are both right.
        Assert.Contains(store.GetInt("last"), new[] { count - 1, 1_000_000 + count - 1 });
    }
}
