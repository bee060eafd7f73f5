namespace OrchardDash;

/// <summary>Which effect a digit display animates its changes with.</summary>
public enum NumberEffectKind
{
    /// <summary>No effect: the display is only set with <see cref="GameScoreScript.setNumber"/>.</summary>
    None,

    /// <summary>The count-up (<see cref="ChangeTweenNum"/>): the score.</summary>
    CountUp,

    /// <summary>The pulse (<see cref="SaleTweenNum"/>): the counters and mission counts.</summary>
    Pulse,
}

/// <summary>How a digit display template is set up.</summary>
public sealed class DigitDisplayOptions
{
    /// <summary>The name of the display's scene object.</summary>
    public string ObjectName { get; init; } = "ScoreText";

    /// <summary>The digit style: "ScoreNum" or "HighNum".</summary>
    public string Style { get; init; } = "ScoreNum";

    /// <summary>Number of digit positions.</summary>
    public int wei { get; init; } = 1;

    /// <summary>"left", "right" or "center".</summary>
    public string align { get; init; } = "center";

    /// <summary>Leading zeros on.</summary>
    public bool showAll { get; init; }

    /// <summary>Scale of each digit picture.</summary>
    public float Sale { get; init; } = 1f;

    /// <summary>Distance between digits in world units; by default the style's widest digit at <see cref="Sale"/>.</summary>
    public float? numWidth { get; init; }

    /// <summary>Sorting layer of the digits; empty keeps the digit pictures' own ("Default").</summary>
    public string SortName { get; init; } = "";

    public int SortId { get; init; }

    public NumberEffectKind Effect { get; init; }
}
