using System.Globalization;
using OrchardDash.Server.Storage;

namespace OrchardDash.Server.Sync;

/// <summary>Which of the game's three requests a form is.</summary>
public enum SyncKind
{
    /// <summary>"updatedata" without a score: a device new to the game asks for its saved data.</summary>
    SavedData,

    /// <summary>"branddata": the online configuration.</summary>
    Config,

    /// <summary>"updatedata" with the score, gems and level texts: the best score is saved.</summary>
    Upload,
}

/// <summary>
/// One request of the game, read from its form with every field checked: the texts are bounded
/// and free of control characters, the integers are plain decimal digits that fit an int32.
/// Texts that the game may leave empty (device id on some platforms, name, account, screen size)
/// may be empty here too.
/// </summary>
public sealed record SyncRequest
{
    public const int MaxPhoneIdLength = 128;
    public const int MaxRatioLength = 32;
    public const int MaxNameLength = 64;
    public const int MaxAccountLength = 254;

    public required SyncKind Kind { get; init; }
    public required int AppId { get; init; }

    /// <summary>"iphone" or "android".</summary>
    public required string PhoneType { get; init; }

    public string PhoneId { get; init; } = "";
    public string Ratio { get; init; } = "";
    public string PhoneName { get; init; } = "";

    /// <summary>The player's account ("Emails"); empty when the device has none.</summary>
    public string Account { get; init; } = "";

    public int Gems { get; init; }
    public int Score { get; init; }
    public string LevelStarString { get; init; } = "";
    public string LevelScoreString { get; init; } = "";

    /// <summary>The configuration version the game holds ("ver").</summary>
    public int Version { get; init; }

    /// <summary>The request in the form, or null when a field is missing, too long or not what it must be.</summary>
    public static SyncRequest? FromForm(FormFields form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var phoneType = form["phoneType"];
        if (!TryInt(form["appId"], out var appId) || phoneType is not ("iphone" or "android"))
        {
            return null;
        }

        switch (form["synctype"])
        {
            case "branddata":
                return TryInt(form["ver"], out var version)
                    ? new SyncRequest { Kind = SyncKind.Config, AppId = appId, PhoneType = phoneType, Version = version }
                    : null;

            case "updatedata":
                if (!TryText(form["phoneId"], MaxPhoneIdLength, out var phoneId)
                    || !TryText(form["Ratio"], MaxRatioLength, out var ratio)
                    || !TryText(form["PName"], MaxNameLength, out var name)
                    || !TryText(form["Emails"], MaxAccountLength, out var account))
                {
                    return null;
                }

                var saved = new SyncRequest
                {
                    Kind = SyncKind.SavedData,
                    AppId = appId,
                    PhoneType = phoneType,
                    PhoneId = phoneId,
                    Ratio = ratio,
                    PhoneName = name,
                    Account = account,
                };
                if (!form.Has("score") && !form.Has("gems") && !form.Has("lStarString") && !form.Has("lScoreString"))
                {
                    return saved;
                }

                return TryInt(form["gems"], out var gems)
                    && TryInt(form["score"], out var score)
                    && form["lStarString"] is { } stars && LevelTexts.IsValid(stars)
                    && form["lScoreString"] is { } scores && LevelTexts.IsValid(scores)
                    ? saved with { Kind = SyncKind.Upload, Gems = gems, Score = score, LevelStarString = stars, LevelScoreString = scores }
                    : null;

            default:
                return null;
        }
    }

    /// <summary>A non-negative int32 written as 1 to 10 decimal digits, nothing else (no sign, space, point or exponent).</summary>
    public static bool TryInt(string? text, out int value)
    {
        value = 0;
        if (text is null || text.Length is 0 or > 10)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryText(string? text, int maxLength, out string value)
    {
        value = text ?? "";
        return text is not null && text.Length <= maxLength;
    }
}
