using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The level tip: flies in from the right with the level number, stays 1.2 s and flies out to the
/// left; its closing starts the level.
/// </summary>
public class Tipwin : WindowsBase
{
    /// <summary>How long the tip stays before it flies out, in seconds.</summary>
    public const float StayTime = 1.2f;

    public GameScoreScript? LevelNum;

    public MainPage? MainGame => Game as MainPage;

    /// <summary>Shows level <paramref name="Num"/> and flies in.</summary>
    public void init(int Num)
    {
        IOType = 2;
        if (LevelNum is not null)
        {
            LevelNum.init();
            LevelNum.setNumber(Num);
        }

        base.init();
    }

    public override void WindowsIn() => StartRoutine(CloseLater());

    /// <summary>The result name is not passed on: the tip's closing only starts the level.</summary>
    public override void WindowsOut(string Type) => MainGame?.CloseTipHandle();

    private System.Collections.IEnumerator CloseLater()
    {
        yield return Wait.Seconds(StayTime);
        Hide("test");
    }
}
