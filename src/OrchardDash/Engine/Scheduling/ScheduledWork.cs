namespace OrchardDash.Engine;

/// <summary>What the routine and tween runners share about the work they hold.</summary>
internal static class ScheduledWork
{
    /// <summary>How many items of the list have not ended yet.</summary>
    public static int CountLive<T>(List<T> items)
        where T : IScheduledWork
    {
        var n = 0;
        foreach (var item in items)
        {
            if (!item.IsOver)
            {
                n++;
            }
        }

        return n;
    }
}
