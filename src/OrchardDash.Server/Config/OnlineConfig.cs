using System.Text.Json;
using System.Text.RegularExpressions;
using OrchardDash.Shared;

namespace OrchardDash.Server.Config;

/// <summary>
/// The online configuration the game fetches, as read from its JSON file. The file holds the
/// reply's items under the reply's own names, with "updateVer" as its version. Every item is
/// checked on reading: the integers must be JSON integers that fit an int32, the icon names must be
/// plain file names (the game makes a cache file name of them), the store ids and the advert unit
/// plain ids, and no text may hold the name of an item that the game looks for by a text search.
/// </summary>
public sealed partial class OnlineConfig
{
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Item names the game looks for with a plain text search of the whole reply.</summary>
    public static readonly string[] SearchedNames = ["iosid", "Gems", "CongfigVersion"];

    private static readonly string[] s_known =
    [
        "updateVer", "CongfigVersion", "iosid", "Submit_Cha", "InAdShow", "TuiRate", "TuiIcon",
        "TuiAppId", "IAd_Show", "IAd_Unit", "FlowTuiIcon", "FlowTuiAppleId",
    ];

    /// <summary>"updateVer": the version of these items; a game that holds another version gets them all.</summary>
    public required int UpdateVer { get; init; }

    /// <summary>"CongfigVersion", or null to leave it out of the reply.</summary>
    public int? ConfigVersion { get; init; }

    /// <summary>"iosid": the store id the rating prompt opens, or null to leave it out of every reply.</summary>
    public string? RateAppId { get; init; }

    public required int SubmitCha { get; init; }
    public required int InAdShow { get; init; }
    public required int TuiRate { get; init; }
    public required string TuiIcon { get; init; }
    public required string TuiAppId { get; init; }
    public required int IAdShow { get; init; }

    /// <summary>"IAd_Unit": the advert unit, or null (sent as JSON null).</summary>
    public string? IAdUnit { get; init; }

    public required string FlowTuiIcon { get; init; }
    public required string FlowTuiAppleId { get; init; }

    /// <summary>Reads and checks the file; throws <see cref="InvalidDataException"/> saying what is wrong (never quoting the file).</summary>
    public static OnlineConfig Load(string path)
    {
        if (!RegularFile.TryRead(path, MaxFileBytes, followLinks: false, out var bytes, out var reason))
        {
            throw new InvalidDataException($"the online configuration {path} cannot be read: {reason}");
        }

        return Parse(bytes);
    }

    /// <summary>Checks a configuration given as JSON bytes; throws <see cref="InvalidDataException"/> when it is not a good one.</summary>
    public static OnlineConfig Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the online configuration is not JSON (line {e.LineNumber + 1})", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the online configuration is not a JSON object");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in root.EnumerateObject())
            {
                if (Array.IndexOf(s_known, item.Name) < 0)
                {
                    throw new InvalidDataException("the online configuration has an item this server does not know");
                }

                if (!seen.Add(item.Name))
                {
                    throw new InvalidDataException($"the online configuration has \"{item.Name}\" twice");
                }
            }

            var config = new OnlineConfig
            {
                UpdateVer = Int(root, "updateVer", min: 1),
                ConfigVersion = root.TryGetProperty("CongfigVersion", out _) ? Int(root, "CongfigVersion", min: 1) : null,
                RateAppId = root.TryGetProperty("iosid", out _) ? StoreIdText(root, "iosid") : null,
                SubmitCha = Int(root, "Submit_Cha", min: 0),
                InAdShow = Int(root, "InAdShow", min: 0),
                TuiRate = Int(root, "TuiRate", min: 0, max: 10),
                TuiIcon = Text(root, "TuiIcon", IconName()),
                TuiAppId = StoreIdText(root, "TuiAppId"),
                IAdShow = Int(root, "IAd_Show", min: 0),
                IAdUnit = root.TryGetProperty("IAd_Unit", out var unit) && unit.ValueKind == JsonValueKind.Null ? null : Text(root, "IAd_Unit", AdUnit()),
                FlowTuiIcon = Text(root, "FlowTuiIcon", IconName()),
                FlowTuiAppleId = StoreIdText(root, "FlowTuiAppleId"),
            };
            return config;
        }
    }

    /// <summary>The icon names the configuration refers to (the game fetches name + ".png" from images/icon/).</summary>
    public IEnumerable<string> IconNames()
    {
        if (TuiIcon.Length > 0)
        {
            yield return TuiIcon;
        }

        if (FlowTuiIcon.Length > 0 && FlowTuiIcon != TuiIcon)
        {
            yield return FlowTuiIcon;
        }
    }

    private static int Int(JsonElement root, string name, int min, int max = int.MaxValue)
    {
        if (!root.TryGetProperty(name, out var item))
        {
            throw new InvalidDataException($"the online configuration has no \"{name}\"");
        }

        if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var value) || value < min || value > max)
        {
            throw new InvalidDataException($"\"{name}\" in the online configuration must be a whole number from {min} to {max}");
        }

        return value;
    }

    private static string Text(JsonElement root, string name, Regex pattern)
        => Text(root, name, pattern.IsMatch, $"a text of the form {pattern}");

    /// <summary>An app's store id by the rule the game follows too, or empty for none.</summary>
    private static string StoreIdText(JsonElement root, string name)
        => Text(root, name, static id => id.Length == 0 || StoreIds.IsStoreId(id), $"empty or a store id (1 to {StoreIds.MaxLength} ASCII letters, digits, dots and underscores)");

    private static string Text(JsonElement root, string name, Func<string, bool> valid, string form)
    {
        if (!root.TryGetProperty(name, out var item))
        {
            throw new InvalidDataException($"the online configuration has no \"{name}\"");
        }

        if (item.ValueKind != JsonValueKind.String || item.GetString() is not { } text || !valid(text))
        {
            throw new InvalidDataException($"\"{name}\" in the online configuration must be {form}");
        }

        foreach (var searched in SearchedNames)
        {
            if (text.Contains(searched, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"\"{name}\" in the online configuration must not contain the text \"{searched}\"");
            }
        }

        return text;
    }

    [GeneratedRegex(@"^(?:[A-Za-z0-9_-][A-Za-z0-9._-]{0,63})?\z", RegexOptions.CultureInvariant)]
    private static partial Regex IconName();


    [GeneratedRegex(@"^[A-Za-z0-9._~:/-]{0,128}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnit();
}
