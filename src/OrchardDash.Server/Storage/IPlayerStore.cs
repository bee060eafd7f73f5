namespace OrchardDash.Server.Storage;

/// <summary>Who is asking: the game, the device and the account it sends; empty texts mean "none".</summary>
public sealed record PlayerVisit(int AppId, string PhoneType, string PhoneId, string Account, string PhoneName, string Ratio);

/// <summary>What is kept for a device or an account once it has uploaded.</summary>
public sealed record SavedProgress(int BestScore, int Gems, string LevelStarString, string LevelScoreString);

/// <summary>
/// Where the players live. The best score and the gems are kept per device, and per account when
/// the game sends one; neither is ever lowered, so an upload that arrives late or out of order
/// cannot undo a better one. A call completes only once its change is durable.
/// </summary>
public interface IPlayerStore : IDisposable
{
    /// <summary>
    /// Notes the device (and links it to its account) and returns what was saved for it: the
    /// account's progress and the device's own, the higher of each, or null when neither has
    /// uploaded anything yet.
    /// </summary>
    Task<SavedProgress?> RestoreAsync(PlayerVisit visit, CancellationToken cancellationToken);

    /// <summary>Raises the device's and the account's best score and gems to the uploaded ones and keeps the level texts.</summary>
    Task SaveAsync(PlayerVisit visit, SavedProgress progress, CancellationToken cancellationToken);
}
