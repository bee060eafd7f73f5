using System.Globalization;
using System.Text;
using System.Text.Json;
using OrchardDash.Shared;

namespace OrchardDash.Desktop;

/// <summary>One score on the local leaderboard and the local day it was handed in.</summary>
public sealed record LeaderboardEntry(int Score, DateTime When);

/// <summary>
/// The desktop's own leaderboard: the scores the game hands to it, best first, at most
/// <see cref="Capacity"/>, kept in the user's data folder as "leaderboard.json". The file is
/// written whole to a temporary file and moved over the old one; one that cannot be read is set
/// aside as "leaderboard.json.bad" and the board starts empty, with one log line.
/// </summary>
public sealed class LocalLeaderboard
{
    public const string FileName = "leaderboard.json";

    /// <summary>The most scores kept.</summary>
    public const int Capacity = 10;

    private const int MaxFileBytes = 64 * 1024;

    private readonly List<LeaderboardEntry> _entries = new();
    private readonly Action<string> _log;

    public LocalLeaderboard(string folder, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        _log = log ?? (static _ => { });
        Load();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The scores, best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries => _entries;

    /// <summary>The best score, 0 when there is none.</summary>
    public int Best => _entries.Count > 0 ? _entries[0].Score : 0;

    /// <summary>
    /// Reads a score as the game sends it: 1 to 10 decimal digits and nothing else, a value from
    /// 1 to the largest 32-bit integer. Anything else is not a score.
    /// </summary>
    public static bool TryParseScore(string? text, out int score)
    {
        score = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 10)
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

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score) && score > 0;
    }

    /// <summary>Adds a score and saves the board; false when it did not make the board or could not be saved.</summary>
    public bool Add(int score, DateTime when)
    {
        if (score <= 0)
        {
            return false;
        }

        var at = 0;
        while (at < _entries.Count && _entries[at].Score >= score)
        {
            at++;
        }

        if (at >= Capacity)
        {
            return false;
        }

        _entries.Insert(at, new LeaderboardEntry(score, when));
        if (_entries.Count > Capacity)
        {
            _entries.RemoveAt(_entries.Count - 1);
        }

        return Save();
    }

    private void Load()
    {
        // A pipe, a device, a folder or a link here is never opened in a way that can block, and
        // never read past the bound, however it grows.
        if (!RegularFile.TryRead(FilePath, MaxFileBytes, followLinks: false, out var bytes, out var reason))
        {
            if (reason != RegularFile.Missing)
            {
                SetAside(reason);
            }

            return;
        }

        if (!TryRead(bytes, _entries))
        {
            _entries.Clear();
            SetAside("it is not a leaderboard");
        }
    }

    private static bool TryRead(byte[] bytes, List<LeaderboardEntry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("scores", out var scores)
                || scores.ValueKind != JsonValueKind.Array
                || scores.GetArrayLength() > Capacity)
            {
                return false;
            }

            foreach (var item in scores.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("score", out var s) || !s.TryGetInt32(out var score) || score <= 0
                    || !item.TryGetProperty("when", out var w) || w.ValueKind != JsonValueKind.String
                    || !DateTime.TryParseExact(w.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                {
                    return false;
                }

                into.Add(new LeaderboardEntry(score, when));
            }

            into.Sort(static (a, b) => b.Score.CompareTo(a.Score));
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException)
        {
            return false;
        }
    }

    private void SetAside(string why)
    {
        _log(RegularFile.TrySetAside(FilePath, FilePath + ".bad", out var failure)
            ? $"leaderboard: {FileName} was set aside as {FileName}.bad because {why}; starting empty"
            : $"leaderboard: {FileName} is unreadable ({why}) and could not be set aside ({failure}); starting empty");
    }

    private bool Save()
    {
        var json = new StringBuilder("{\"scores\":[");
        for (var i = 0; i < _entries.Count; i++)
        {
            if (i > 0)
            {
                json.Append(',');
            }

            json.Append("{\"score\":").Append(_entries[i].Score.ToString(CultureInfo.InvariantCulture))
                .Append(",\"when\":\"").Append(_entries[i].When.ToString("O", CultureInfo.InvariantCulture)).Append("\"}");
        }

        json.Append("]}\n");
        var temp = FilePath + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        if (AtomicFile.TryWrite(Folder, FilePath, temp, Encoding.UTF8.GetBytes(json.ToString()), out var failure))
        {
            return true;
        }

        _log($"leaderboard: saving failed ({failure.GetType().Name})");
        return false;
    }
}
