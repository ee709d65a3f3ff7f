/*
 * Tests what happens when a detector box lands: OnFall starts the game-over sequence for ground
 * tagged Terrain, and levelovr writes a log line for contact with a Part. Each test builds a
 * LevelScreenRig, drops a box carrying the component, runs time on and reads the watcher's count,
 * the panels or the log.
 */
using HitchHaul.Game.Level;
using HitchHaul.Platform.Engine;

namespace HitchHaul.Game.Tests.Level.Extras;

public class FallTests
{
    [Fact]
    public void ABouncingDetectorStartsOneGameOver()
    {
        using var rig = new LevelScreenRig();
        var box = rig.Drop("Detector", 1f, 0f, typeof(OnFall), typeof(ContactCounter));
        rig.Seconds(1.9);
        // Without repeated contacts, a single game over would prove nothing about ignoring the
        // later ones.
        Assert.True(box.GetComponent<ContactCounter>()!.Count >= 3, "the box should bounce");
        Assert.Equal(1, rig.Watcher.Count);
        Assert.True(rig.Ui.OverPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("Terrain", 1)]
    [InlineData("Untagged", 0)]
    [InlineData("PlayerTractor", 0)]
    public void OnlyTheGroundEndsTheLevel(string groundTag, int gameOvers)
    {
        using var rig = new LevelScreenRig(groundTag);
        rig.Drop("Detector", 1f, 0f, typeof(OnFall));
        rig.Seconds(1.5);
        Assert.Equal(gameOvers, rig.Watcher.Count);
        Assert.Equal(gameOvers == 1, rig.Ui.OverPanel!.ActiveSelf);
    }

    [Fact]
    public void AfterAGameOverVolumeAFallStartsNothing()
    {
        using var rig = new LevelScreenRig();
        // What the truck does on entering a game-over volume.
        rig.Ui.StartRoutine(nameof(PlayUI.OnGameOverCo), 2f);
        // Lets the routine get under way before the box lands; the one game over counted at the
        // end is this one.
        rig.Seconds(0.1);
        rig.Drop("Detector", 1f, 0f, typeof(OnFall));
        rig.Seconds(1.5);
        Assert.Equal(1, rig.Watcher.Count);
    }

    [Fact]
    public void AFallAfterCompletionBringsTheGameOverPanelInOverTheCompletePanel()
    {
        using var rig = new LevelScreenRig();
        rig.Ui.OnLevelComplete();
        rig.F.RunUntil(() => rig.Ui.LevelCompletePanel!.Transform.LocalScale.X >= 0.999f, limitSeconds: 10, dt: LevelScreenRig.Dt);
        // Sets the baseline: completing the level must not itself count as a game over.
        Assert.Equal(0, rig.Watcher.Count);

        // At 1 % speed the load falls slowly; give it the real time it needs.
        rig.Drop("Load", 0.6f, 0f, typeof(OnFall));
        // At a hundredth of normal speed, a fall of 0.3 s in game time lasts 30 s, hence the long
        // limit.
        rig.F.RunUntil(() => rig.Watcher.Count > 0, limitSeconds: 60, dt: LevelScreenRig.Dt);
        rig.F.RunUntil(() => rig.Ui.GameOverPanel!.Transform.LocalScale.X >= 0.999f, limitSeconds: 15, dt: LevelScreenRig.Dt);
        Assert.Equal(1, rig.Watcher.Count);
        // The complete panel must keep its full scale beneath the new one.
        Assert.Equal(1f, rig.Ui.LevelCompletePanel!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheContactLoggerWritesOnceForEachContactWithAPart()
    {
        using var rig = new LevelScreenRig("Part");
        var box = rig.Drop("Logger", 1f, 0f, typeof(levelovr), typeof(ContactCounter));
        // Makes the counter watch the same tag as the logger, so the two totals can be compared.
        box.GetComponent<ContactCounter>()!.Tag = "Part";
        rig.Seconds(2.5);
        int contacts = box.GetComponent<ContactCounter>()!.Count;
        // Two or more contacts tell a line for each contact apart from a line written only once.
        Assert.True(contacts >= 2, "the box should bounce");
        Assert.Equal(contacts, rig.F.Log.Snapshot().Count(l => l == "hjjhjhjhjhjhjj"));
        Assert.Equal(0, rig.Watcher.Count);
    }

    [Fact]
    public void TheContactLoggerIgnoresOtherTags()
    {
        using var rig = new LevelScreenRig("Terrain");
        rig.Drop("Logger", 1f, 0f, typeof(levelovr));
        rig.Seconds(1);
        Assert.DoesNotContain("hjjhjhjhjhjhjj", rig.F.Log.Snapshot());
    }
}
