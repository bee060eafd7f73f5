namespace OrchardDash.Engine;

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    private static readonly string[] s_names = ["Default", "GroundLayer", "Effect", "wins", "PopWin1", "FlowAd"];

    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(s_names);

    /// <summary>The layer's place from the back; an unknown name counts as "Default".</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] == name)
            {
                return i;
            }
        }

        return 0;
    }
}
