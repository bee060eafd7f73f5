namespace OrchardDash.Server.Storage;

/// <summary>Who is asking: the game, the device and the account it sends; empty texts mean "none".</summary>
public sealed record PlayerVisit(int AppId, string PhoneType, string PhoneId, string Account, string PhoneName, string Ratio);

/// <summary>What is kept for a device or an account once it has uploaded.</summary>
public sealed record SavedProgress(int BestScore, int Gems, string LevelStarString, string LevelScoreString);

/// <summary>
/// Where the players live. The best score, the gems and the level texts are kept per device, and
/// per account when the game sends one; none is ever lowered (the level texts merge level by
/// level, see <see cref="LevelTexts"/>), so an upload that arrives late, out of order or empty
/// cannot undo a better one. A call completes only once its change is durable; a failure is a
/// <see cref="StoreUnavailableException"/> and keeps nothing of the call.
/// </summary>
public interface IPlayerStore : IDisposable
{
    /// <summary>
    /// Notes the device (and links it to its account) and returns what was saved for it: the
    /// account's progress and the device's own, the higher of each, or null when neither has
    /// uploaded anything yet.
    /// </summary>
    Task<SavedProgress?> RestoreAsync(PlayerVisit visit, CancellationToken cancellationToken);

    /// <summary>
    /// Raises the device's and the account's best score, gems and each level's entry to the
    /// uploaded ones where those are higher. The level texts must be valid (<see cref="LevelTexts.IsValid"/>).
    /// </summary>
    Task SaveAsync(PlayerVisit visit, SavedProgress progress, CancellationToken cancellationToken);

    /// <summary>Whether the database answers now (for a load balancer's health check).</summary>
    Task<bool> IsReachableAsync(CancellationToken cancellationToken);
}
