namespace OrchardDash.Server.Storage;

/// <summary>
/// The store could not do what it was asked (the database is gone, full, locked too long or
/// refused the change); nothing of the call was kept. <see cref="Reason"/> is a short text for
/// the log that names the failure without any of the stored or requested values.
/// </summary>
public sealed class StoreUnavailableException(string reason, Exception? inner = null)
    : Exception("the player store failed: " + reason, inner)
{
    public string Reason { get; } = reason;
}
