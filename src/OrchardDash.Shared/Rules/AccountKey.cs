using System.Security.Cryptography;
using System.Text;

namespace OrchardDash.Shared;

/// <summary>How a typed or sent text stands against the account key's form.</summary>
public enum AccountKeyCheck
{
    /// <summary>A whole key whose check letter matches.</summary>
    Valid,

    /// <summary>Nothing typed yet.</summary>
    Empty,

    /// <summary>Only letters of the key's alphabet so far, but not all of them.</summary>
    TooShort,

    /// <summary>More letters than a key has.</summary>
    TooLong,

    /// <summary>A character that is not in the key's alphabet (nor a separator or a look-alike).</summary>
    BadLetter,

    /// <summary>All the letters are there, but the check letter does not match them: a typo.</summary>
    WrongCheck,
}

/// <summary>
/// The account key: the player's account on the sync server, made by the game from a
/// cryptographic random source. It is 27 random symbols of Crockford's base32 (135 bits) and one
/// check symbol, written upper-case in seven groups of four joined by hyphens
/// ("7K3M-Q0ZD-..."). The check symbol is the sum of the symbols weighted by the powers of a
/// generator of GF(32), so any one symbol typed wrong, and any two symbols swapped, change it.
/// Typed input is read leniently: any case, hyphens and spaces anywhere, and Crockford's
/// look-alikes (I and L for 1, O for 0).
/// </summary>
/// <remarks>
/// A key is a bearer secret: whoever has it is that player. Show it only to its player, and log
/// at most <see cref="Prefix"/>.
/// </remarks>
public static class AccountKey
{
    /// <summary>Crockford's base32 alphabet: digits and letters without I, L, O and U.</summary>
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>The random symbols of a key.</summary>
    public const int RandomSymbols = 27;

    /// <summary>The symbols of a key, the check symbol included.</summary>
    public const int Symbols = RandomSymbols + 1;

    /// <summary>The symbols between two hyphens.</summary>
    public const int GroupSize = 4;

    /// <summary>The length of a key as written: the symbols and the hyphens between the groups.</summary>
    public const int Length = Symbols + (Symbols / GroupSize) - 1;

    /// <summary>A new key from the system's cryptographic random source, in its written form.</summary>
    public static string New()
    {
        Span<int> values = stackalloc int[Symbols];
        for (var i = 0; i < RandomSymbols; i++)
        {
            values[i] = RandomNumberGenerator.GetInt32(Alphabet.Length);
        }

        values[RandomSymbols] = CheckValue(values[..RandomSymbols]);
        return Write(values);
    }

    /// <summary>True when <paramref name="text"/> is a key exactly as written by <see cref="New"/>: upper case, hyphens in place, check symbol right.</summary>
    public static bool IsKey(string? text)
    {
        if (text is null || text.Length != Length)
        {
            return false;
        }

        return Check(text, out var key) == AccountKeyCheck.Valid && string.Equals(key, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads a typed or pasted text: <see cref="AccountKeyCheck.Valid"/> with the key in its
    /// written form in <paramref name="key"/>, or why it is not one yet (then <paramref name="key"/>
    /// is empty).
    /// </summary>
    public static AccountKeyCheck Check(string? text, out string key)
    {
        key = "";
        Span<int> values = stackalloc int[Symbols];
        var count = 0;
        foreach (var c in text ?? "")
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            var value = ValueOf(c);
            if (value < 0)
            {
                return AccountKeyCheck.BadLetter;
            }

            if (count == Symbols)
            {
                return AccountKeyCheck.TooLong;
            }

            values[count++] = value;
        }

        if (count == 0)
        {
            return AccountKeyCheck.Empty;
        }

        if (count < Symbols)
        {
            return AccountKeyCheck.TooShort;
        }

        if (CheckValue(values[..RandomSymbols]) != values[RandomSymbols])
        {
            return AccountKeyCheck.WrongCheck;
        }

        key = Write(values);
        return AccountKeyCheck.Valid;
    }

    /// <summary>
    /// The symbols typed so far in the written form (upper case, look-alikes read, hyphens
    /// between groups), for showing an entry as it grows; characters that are not symbols are left out.
    /// </summary>
    public static string Grouped(string? text)
    {
        var b = new StringBuilder(Length + 8);
        var count = 0;
        foreach (var c in text ?? "")
        {
            var value = ValueOf(c);
            if (value < 0)
            {
                continue;
            }

            if (count > 0 && count % GroupSize == 0)
            {
                b.Append('-');
            }

            b.Append(Alphabet[value]);
            count++;
        }

        return b.ToString();
    }

    /// <summary>The first group of a key, for a log line that must not carry the key.</summary>
    public static string Prefix(string? key) =>
        key is null ? "" : key.Length <= GroupSize ? key : key[..GroupSize] + "...";

    /// <summary>A symbol's value, reading Crockford's look-alikes and any case; −1 for anything else.</summary>
    private static int ValueOf(char c)
    {
        c = c switch
        {
            >= 'a' and <= 'z' => (char)(c - 'a' + 'A'),
            _ => c,
        };
        c = c switch
        {
            'I' or 'L' => '1',
            'O' => '0',
            _ => c,
        };
        return c < 128 ? Alphabet.IndexOf(c, StringComparison.Ordinal) : -1;
    }

    private static string Write(ReadOnlySpan<int> values)
    {
        Span<char> chars = stackalloc char[Length];
        var n = 0;
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0 && i % GroupSize == 0)
            {
                chars[n++] = '-';
            }

            chars[n++] = Alphabet[values[i]];
        }

        return new string(chars);
    }

    /// <summary>
    /// The check symbol: Σ vᵢ·αⁱ⁺¹ in GF(32) (x⁵ + x² + 1, α = x). αⁱ⁺¹ are distinct and non-zero for
    /// the 27 positions (α has order 31), so one wrong symbol changes the sum by e·αⁱ⁺¹ ≠ 0, and two
    /// swapped symbols a, b by (a − b)(αⁱ⁺¹ − αʲ⁺¹) ≠ 0.
    /// </summary>
    private static int CheckValue(ReadOnlySpan<int> values)
    {
        var sum = 0;
        var power = 1;
        foreach (var v in values)
        {
            power = Times(power, 2);
            sum ^= Times(v, power);
        }

        return sum;
    }

    /// <summary>Multiplication in GF(32) with the field polynomial x⁵ + x² + 1.</summary>
    private static int Times(int a, int b)
    {
        var product = 0;
        while (b != 0)
        {
            if ((b & 1) != 0)
            {
                product ^= a;
            }

            b >>= 1;
            a <<= 1;
            if ((a & 0x20) != 0)
            {
                a ^= 0x25;
            }
        }

        return product;
    }
}
