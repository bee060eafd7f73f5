using System.Data.Common;

namespace OrchardDash.Server.Storage;

/// <summary>A device's or an account's row as a store read it (an account row has no name, screen or account of its own).</summary>
internal sealed record StoredRow(
    int BestScore, int Gems, string LevelStarString, string LevelScoreString, long Uploads,
    string Account, string PhoneName, string Ratio, string LastSeen)
{
    /// <summary>
    /// The row at the reader's columns 1 to 8 (score, gems, star and score texts, uploads, account,
    /// name, screen) with its last-seen time read by the store. The columns are written only by the
    /// stores, but a row edited by hand must not turn into a wrong reply: numbers are held to their
    /// range and a level text that breaks the rule reads as none.
    /// </summary>
    public static StoredRow Read(DbDataReader reader, string lastSeen) => new(
        (int)Math.Clamp(reader.GetInt64(1), 0, int.MaxValue),
        (int)Math.Clamp(reader.GetInt64(2), 0, int.MaxValue),
        LevelText(reader.GetString(3)),
        LevelText(reader.GetString(4)),
        reader.GetInt64(5),
        reader.GetString(6),
        reader.GetString(7),
        reader.GetString(8),
        lastSeen);

    private static string LevelText(string stored) => LevelTexts.IsValid(stored) ? stored : "";
}

/// <summary>The rows of one visit: its device's and its account's, each null when there is none.</summary>
internal readonly record struct StoredRows(StoredRow? Device, StoredRow? Account)
{
    /// <summary>How long a device that changes nothing goes without its last-seen time being written again.</summary>
    public static readonly TimeSpan SeenInterval = TimeSpan.FromHours(1);

    /// <summary>
    /// What a saved-data request gets back: the account's progress and the device's own, the
    /// higher of each with the account's level texts, or null when neither has uploaded.
    /// </summary>
    public SavedProgress? Restored()
    {
        var device = Device is { Uploads: > 0 } d ? d : null;
        var account = Account is { Uploads: > 0 } a ? a : null;
        if (device is null || account is null)
        {
            return (account ?? device) is { } one ? new SavedProgress(one.BestScore, one.Gems, one.LevelStarString, one.LevelScoreString) : null;
        }

        return new SavedProgress(
            Math.Max(device.BestScore, account.BestScore),
            Math.Max(device.Gems, account.Gems),
            account.LevelStarString,
            account.LevelScoreString);
    }

    /// <summary>
    /// Whether a saved-data request must write its device down: new, linked to another account,
    /// with another name or screen, or last seen before <paramref name="seenBefore"/> (a stamp in
    /// the stores' "yyyy-MM-ddTHH:mm:ss.fffZ" form). Otherwise the request only reads.
    /// </summary>
    public bool NeedsNote(PlayerVisit visit, string seenBefore) =>
        visit.PhoneId.Length > 0
        && (Device is not { } device
            || (visit.Account.Length > 0 && visit.Account != device.Account)
            || visit.PhoneName != device.PhoneName
            || visit.Ratio != device.Ratio
            || string.CompareOrdinal(device.LastSeen, seenBefore) < 0);
}
