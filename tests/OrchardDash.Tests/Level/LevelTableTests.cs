/*
 * Checks the row that LevelData.missionObject gives for levels on and around the edges of the five
 * bands. The result is also kept in static state, so everything is reset before and after each
 * case.
 */
namespace OrchardDash.Tests.Level;

public sealed class LevelTableTests : IDisposable
{
    public LevelTableTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// The target is 3 times the level's place in a round of 30: level 30 gives 90, level 31 starts
    /// again at 3, and level 41 gives 11 x 3 = 33. Level 0 is treated as level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 120, 1, 1, 3)]
    [InlineData(1, 1, 120, 1, 1, 3)]
    [InlineData(5, 1, 120, 1, 1, 15)]
    [InlineData(6, 2, 150, 1, 1, 18)]
    [InlineData(10, 2, 150, 1, 1, 30)]
    [InlineData(16, 3, 180, 2, 1, 48)]
    [InlineData(26, 4, 200, 2, 2, 78)]
    [InlineData(29, 4, 200, 2, 2, 87)]
    [InlineData(30, 4, 200, 2, 2, 90)]
    [InlineData(31, 4, 200, 2, 2, 3)]
    [InlineData(41, 5, 300, 4, 3, 33)]
    [InlineData(45, 5, 300, 4, 3, 45)]
    [InlineData(60, 5, 300, 4, 3, 90)]
    public void A_level_takes_its_band_time_helps_and_target_from_the_table(int level, int state, int time, int search, int refush, int clearCount)
    {
        var stage = LevelData.missionObject(level);
        Assert.Same(LevelData.stageObj, stage);
        Assert.Equal((state, time, search, refush, clearCount), (stage.state, stage.time, stage.search, stage.refush, stage.clearCount));
    }
}
