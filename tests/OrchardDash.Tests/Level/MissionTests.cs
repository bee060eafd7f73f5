/*
 * Checks the row of mission icons on a level page that GameRig has started. Clears reach the row
 * either through a line played on a prepared board or by direct calls, where reinit sets the
 * target and updata counts one clear of a kind. totalArr holds an icon for ten kinds, kind k at
 * index k - 1, and iconArr holds those in play. The number in play follows the static
 * Map.picCounts, which has to be set before reinit.
 */
using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Level;

/// <summary>The mission row: its icons, the counts of the clears a player makes, the check marks and the clear test.</summary>
public sealed class MissionTests
{
    [Fact]
    public void The_row_shows_ten_icons_with_the_kinds_beyond_those_in_play_dimmed()
    {
        var game = GameRig.StartLevel(11);
        var mission = game.Page.mission!;
        Assert.Equal(10, mission.totalArr.Count);
        Assert.Equal([1, 2, 3, 4, 5, 6], mission.iconArr.Select(i => i.index));
        for (var k = 1; k <= 10; k++)
        {
            var icon = mission.totalArr[k - 1];
            Assert.Equal(k, icon.index);
            // Icons stand 44 apart from x 40, so kind 1 is at 40 and kind 10 at 40 + 44 * 9 = 436.
            Assert.Equal((40f + (44f * (k - 1)), 753f), (icon.x, icon.y));
            Assert.Equal(k <= 6 ? 1f : 0.4f, icon.alpha);
            var fruit = icon.FruitSmartObj!.GetComponent<OrchardDash.Engine.SpriteRenderer>()!;
            Assert.Equal(("GroundLayer", 1, 0.5f), (fruit.sortingLayerName, fruit.sortingOrder, fruit.transform.localScale.X));
            Assert.Equal($"fruit_{k}", fruit.picture!.Name);
            Assert.Equal(k <= 6 ? 1f : 0.4f, fruit.color.A);
            Assert.False(icon.ok_mc!.activeSelf);
        }

        Assert.All(mission.iconArr, i => Assert.Equal((0, 3), (i.CurNum!.Shown(), i.TarNum!.Shown())));
        Assert.False(mission.CheckClear());
    }

    [Fact]
    public void A_line_played_through_the_pointer_counts_its_kind_and_meets_the_target_with_a_check_mark()
    {
        var game = GameRig.StartLevel(12);
        var icon = game.Page.mission!.totalArr[5];
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();

        // Three of kind 6, and whatever the refill cleared on top of them.
        Assert.True(icon.currentCount >= 3);
        Assert.True(icon.isReachTarget);
        Assert.True(icon.ok_mc!.activeSelf);
        Assert.Equal(icon.currentCount, icon.CurNum!.Shown());
        // The refill may bring other kinds to three as well, so each mark is held against its own
        // icon's count.
        Assert.All(game.Page.mission!.iconArr, i => Assert.Equal(i.currentCount >= 3, i.ok_mc!.activeSelf));
    }

    [Fact]
    public void Counts_go_past_the_target_and_kinds_not_in_play_are_ignored()
    {
        var game = GameRig.StartLevel(13);
        var mission = game.Page.mission!;
        mission.reinit(10);
        var three = mission.totalArr[2];
        for (var i = 1; i <= 12; i++)
        {
            mission.updata(3);
            // Steps 1 to 9 stay below the target of 10; the mark comes on the tenth and must
            // survive the two clears beyond it.
            Assert.Equal(i >= 10, three.ok_mc!.activeSelf);
            Assert.Equal(i >= 10, three.isReachTarget);
        }

        Assert.Equal(12, three.currentCount);
        Assert.Equal(12, three.CurNum!.Shown());
        // Kind 8 has an icon but is not in play, while 0 and 11 have no icon; updata must accept
        // them without throwing.
        mission.updata(8);
        mission.updata(0);
        mission.updata(11);
        Assert.Equal(0, mission.totalArr[7].currentCount);
        Assert.False(mission.CheckClear());
        // Ten clears bring five kinds exactly to the target and kind 3 from 12 to 22, so passing
        // the target still counts as met.
        for (var k = 1; k <= 6; k++)
        {
            for (var i = 0; i < 10; i++)
            {
                mission.updata(k);
            }
        }

        Assert.True(mission.CheckClear());
    }

    [Fact]
    public void A_row_reset_for_fewer_kinds_keeps_the_numbers_of_the_icons_it_dims()
    {
        var game = GameRig.StartLevel(14);
        var mission = game.Page.mission!;
        Map.picCounts = 8;
        mission.reinit(48);
        mission.updata(7);
        mission.updata(8);
        Assert.Equal(8, mission.iconArr.Count);

        Map.picCounts = 6;
        mission.reinit(3);
        // Kind 7 had one clear of 48 before it was dimmed. Its drawn numbers stay at 1 and 48
        // although currentCount goes back to 0.
        var seven = mission.totalArr[6];
        Assert.Equal(0.4f, seven.alpha);
        Assert.Equal((1, 48), (seven.CurNum!.Shown(), seven.TarNum!.Shown()));
        Assert.Equal(0, seven.currentCount);
        Assert.Equal((0, 3), (mission.totalArr[0].CurNum!.Shown(), mission.totalArr[0].TarNum!.Shown()));
        Assert.Same(seven.FruitSmartObj, mission.totalArr[6].FruitSmartObj);
    }
}
