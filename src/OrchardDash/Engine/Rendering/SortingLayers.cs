namespace OrchardDash.Engine;

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public static readonly string[] Names = ["Default", "GroundLayer", "Effect", "wins", "PopWin1", "FlowAd"];

    /// <summary>The layer's place from the back; an unknown name counts as "Default".</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return 0;
    }
}
