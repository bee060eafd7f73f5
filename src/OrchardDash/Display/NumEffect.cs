using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The base of the effects that animate a digit display's changes. The display tells the kinds
/// apart by <see cref="Name"/>: "NumEffect", "ChangeTweenNum" (count-up) or "SaleTweenNum" (pulse).
/// </summary>
public class NumEffect : Sprite
{
    public GameScoreScript? Target;
    public int score;
    public string Name = "NumEffect";

    /// <summary>Binds the effect to its display and the number it shows now.</summary>
    public virtual void init(GameScoreScript Target, int score, ParamTable? Value)
    {
        this.Target = Target;
        this.score = score;
    }

    /// <summary>Shows <see cref="score"/> on the display at once.</summary>
    public void ShowScore() => Target?.setNumber(score);

    public virtual void reInit() => score = 0;

    /// <summary>Starts the effect for a change; nothing at this level.</summary>
    public virtual void Change(ParamTable? Value)
    {
    }

    /// <summary>Starts again from a number; nothing at this level.</summary>
    public virtual void reInit(int initScore)
    {
    }
}
