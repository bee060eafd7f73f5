using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>How a button template is set up.</summary>
public sealed class ButtonOptions
{
    /// <summary>The button's face; the collider covers it.</summary>
    public required Picture Face { get; init; }

    public string ObjectName { get; init; } = "Button";

    /// <summary>Press feedback: 0 dims, 1 moves down, anything else none.</summary>
    public int Anim_type { get; init; } = 1;

    public bool onceClick { get; init; }

    public bool ButtonWait { get; init; }

    public float ButtonWaitTime { get; init; } = 1f;

    public bool LookDraging { get; init; }

    /// <summary>Sorting layer and order of the face.</summary>
    public string SortName { get; init; } = "Default";

    public int SortId { get; init; }

    /// <summary>A label written on the face with the bitmap text, or null for none.</summary>
    public string? Label { get; init; }

    public int LabelStyle { get; init; }

    public float LabelScale { get; init; } = 1f;

    /// <summary>Sorting layer of the label; by default the face's.</summary>
    public string? LabelSortName { get; init; }

    /// <summary>Sorting order of the label; by default one above the face.</summary>
    public int? LabelSortId { get; init; }
}
