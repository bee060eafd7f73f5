namespace OrchardDash.Tests.Game;

public sealed class BoardTurnTests
{
    [Fact]
    public void The_game_page_opens_on_a_settled_level_one_board()
    {
        var game = new GameHost(3);
        game.Settle();
        game.AssertSettledBoard();
        Assert.True(StaticData.isGameStart);
        Assert.Equal(6, Map.picCounts);
    }
}
