using OrchardDash.Engine;

namespace OrchardDash.StoreWriter;

/// <summary>
/// Where the writer is, as it records it in its step file: the windows in which a kill can fall.
/// The file holds the step (a 32-bit integer) at offset 0 and the generation at offset 4.
/// </summary>
public static class WriterStep
{
    public const int FileBytes = 16;

    /// <summary>Between saves: the next generation is being set in memory.</summary>
    public const int BeforeWrite = 1;

    /// <summary>The temporary file is made and being written and flushed.</summary>
    public const int TempFile = 2;

    /// <summary>The current file is being copied for the backup.</summary>
    public const int Backup = 3;

    /// <summary>The backup is in place; the rename over settings.json has not happened yet.</summary>
    public const int BeforeRename = 4;

    /// <summary>settings.json is replaced; the folder sync and the end of the save are left.</summary>
    public const int AfterRename = 5;

    /// <summary>The save is over (a kill now is one before the next write).</summary>
    public const int Saved = 6;

    public static readonly string[] Names = ["nothing yet", "before a write", "during the temporary file", "during the backup", "between the backup and the rename", "after the rename"];

    /// <summary>The window a recorded step belongs to: the end of a save is the start of the time before the next.</summary>
    public static int WindowOf(int step) => step == Saved ? BeforeWrite : step;

    internal static int Of(SaveStep step) => step switch
    {
        SaveStep.TempFile => TempFile,
        SaveStep.Backup => Backup,
        SaveStep.Rename => BeforeRename,
        _ => AfterRename,
    };
}
