namespace OrchardDash.Engine;

/// <summary>
/// The steps of one save of <see cref="FileSettingsStore"/>, in order, as its save probe sees them
/// (the kill test records in which one a kill fell; the fault tests fail a save in one).
/// </summary>
internal enum SaveStep
{
    /// <summary>The temporary file is made and about to be written.</summary>
    TempFile,

    /// <summary>The copy of the current file for the backup is written, not yet flushed or renamed.</summary>
    Backup,

    /// <summary>The backup is in place; the temporary file is about to be renamed over the file.</summary>
    Rename,

    /// <summary>The file is replaced; the folder is about to be synced.</summary>
    Replaced,
}
