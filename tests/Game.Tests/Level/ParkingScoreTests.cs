using HitchHaul.Game.Level;

namespace HitchHaul.Game.Tests.Level;

public class ParkingScoreTests
{
    // angle (deg), sideways offset (m), seconds from arriving -> stars
    [Theory]
    [InlineData(0f, 0f, 5f, 3)]          // perfect
    [InlineData(3f, 0.3f, 15f, 3)]       // every measure at its good mark
    [InlineData(180f, 0f, 5f, 3)]        // backed in the other way round is just as square
    [InlineData(177f, 0.3f, 15f, 3)]
    [InlineData(6.4f, 0.3f, 15f, 3)]     // square at 0.8 quality: score 0.32+0.4+0.2 = 0.92
    [InlineData(8f, 0.6f, 15f, 2)]       // 0.4*0.706+0.4*0.75+0.2 = 0.78
    [InlineData(3f, 0.3f, 60f, 2)]       // square and central but slow: 0.8
    [InlineData(20f, 0f, 5f, 2)]         // crooked: square gives nothing, 0.6
    [InlineData(20f, 1.5f, 5f, 1)]       // crooked and off the line: 0.2
    [InlineData(11.5f, 0.9f, 60f, 1)]    // half marks on square and centre, slow: 0.4
    [InlineData(90f, 5f, 200f, 1)]       // across the bay, far off, slow
    [InlineData(float.NaN, 0f, 5f, 2)]   // a measure that cannot be taken counts as poor
    public void Stars_follow_the_marks(float angle, float offset, float seconds, int stars)
    {
        Assert.Equal(stars, ParkingScore.Stars(angle, offset, seconds));
    }

    [Fact]
    public void The_star_marks_are_met_exactly_and_missed_just_past_them()
    {
        Assert.Equal(1f, ParkingScore.Score(0, 0, 0), 4);
        // Central and quick, square at 0.625 of its range: 0.25 + 0.4 + 0.2 = 0.85.
        Assert.Equal(3, ParkingScore.Stars(9.375f, 0, 0));
        Assert.Equal(2, ParkingScore.Stars(9.5f, 0, 0));
        // Crooked, central, half the time range: 0 + 0.4 + 0.1 = 0.5.
        Assert.Equal(2, ParkingScore.Stars(ParkingScore.SquarePoorDeg, ParkingScore.CentreGood, 37.5f));
        Assert.Equal(1, ParkingScore.Stars(ParkingScore.SquarePoorDeg, ParkingScore.CentreGood, 38f));
    }
}
