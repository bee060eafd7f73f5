using System.Globalization;
using System.Text;

namespace OrchardDash.Server.Storage;

/// <summary>
/// The level texts ("LevelStarString", "LevelScoreString"): one entry per level, each a decimal
/// number, separated by "|"; empty when there are none. Both bounds together keep any text this
/// accepts, and any merge of two of them, within <see cref="MaxLength"/>.
/// </summary>
public static class LevelTexts
{
    /// <summary>The most levels a text may carry.</summary>
    public const int MaxEntries = 100;

    /// <summary>The most digits of one entry (so every entry fits an int32).</summary>
    public const int MaxDigits = 9;

    /// <summary>The longest text: <see cref="MaxEntries"/> entries of <see cref="MaxDigits"/> digits with their separators.</summary>
    public const int MaxLength = (MaxEntries * (MaxDigits + 1)) - 1;

    /// <summary>True when <paramref name="text"/> is empty, or 1 to <see cref="MaxEntries"/> numbers of 1 to <see cref="MaxDigits"/> digits separated by "|".</summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length > MaxLength)
        {
            return false;
        }

        var digits = 0;
        var entries = text.Length == 0 ? 0 : 1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is >= '0' and <= '9')
            {
                if (++digits > MaxDigits)
                {
                    return false;
                }
            }
            else if (c == '|' && digits > 0 && i < text.Length - 1 && ++entries <= MaxEntries)
            {
                digits = 0;
            }
            else
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Level by level, the higher of the two entries (the stored one on a tie), each as it was
    /// written; a level only one of them has keeps that entry. Both texts must be valid.
    /// </summary>
    public static string Merge(string stored, string uploaded)
    {
        if (!IsValid(stored) || !IsValid(uploaded))
        {
            throw new ArgumentException("a level text to merge is not valid");
        }

        var a = stored.AsSpan();
        var b = uploaded.AsSpan();
        var merged = new StringBuilder(Math.Max(a.Length, b.Length));
        while (!a.IsEmpty || !b.IsEmpty)
        {
            var left = Next(ref a, out var leftValue);
            var right = Next(ref b, out var rightValue);
            if (merged.Length > 0)
            {
                merged.Append('|');
            }

            merged.Append(rightValue > leftValue ? right : left);
        }

        return merged.ToString();
    }

    /// <summary>The first entry of <paramref name="rest"/> and its value (-1 when there is none); <paramref name="rest"/> moves past it.</summary>
    private static ReadOnlySpan<char> Next(ref ReadOnlySpan<char> rest, out int value)
    {
        if (rest.IsEmpty)
        {
            value = -1;
            return [];
        }

        var end = rest.IndexOf('|');
        var entry = end < 0 ? rest : rest[..end];
        rest = end < 0 ? [] : rest[(end + 1)..];
        value = int.Parse(entry, NumberStyles.None, CultureInfo.InvariantCulture);
        return entry;
    }
}
