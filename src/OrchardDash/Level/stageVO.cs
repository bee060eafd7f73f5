namespace OrchardDash;

/// <summary>The settings of the level in play, overwritten at each level start.</summary>
public class stageVO
{
    /// <summary>The level's band, 1 to 5; the number of fruit kinds in play is state + 5.</summary>
    public int state = 1;

    /// <summary>The level's time in seconds.</summary>
    public int time = 120;

    /// <summary>Hints left in this level.</summary>
    public int search = 1;

    /// <summary>Reshuffles left in this level.</summary>
    public int refush = 1;

    /// <summary>How many pieces of each kind in play must be cleared.</summary>
    public int clearCount;
}
