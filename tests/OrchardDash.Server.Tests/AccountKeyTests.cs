/*
 * Checks the account key rules from both sides: AccountKey makes and reads keys, and a keys-only
 * AccountPolicy decides what the server accepts. A key is 28 symbols from an alphabet of 32,
 * written as seven groups of four joined by hyphens. Check reads typed text leniently and hands
 * back the written form, while IsKey and Accepts want that form exactly. New gives a different key
 * each time, so the tests repeat over many of them.
 */
using OrchardDash.Server.Sync;
using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

/// <summary>The account key's form, which the game makes and the server takes as the only accounts.</summary>
public sealed class AccountKeyTests
{
    private static readonly AccountPolicy s_keysOnly = new(acceptAnyText: false);

    [Fact]
    public void Generated_keys_are_of_the_form_the_server_accepts_and_all_differ()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 2000; i++)
        {
            var key = AccountKey.New();
            Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}(-[0-9A-HJKMNP-TV-Z]{4}){6}$", key);
            Assert.True(AccountKey.IsKey(key));
            Assert.True(s_keysOnly.Accepts(key));
            // Add returns false for a key already in the set, so a repeat within the 2,000 fails
            // here.
            Assert.True(seen.Add(key));
        }
    }

    /// <summary>Every position of a key, the check symbol's included, typed as each of the other 31 symbols.</summary>
    public static TheoryData<int> Positions()
    {
        // The positions count symbols without hyphens, matching the array the typo test indexes.
        var data = new TheoryData<int>();
        for (var i = 0; i < AccountKey.Symbols; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void Every_one_character_typo_is_caught_by_the_check_character(int position)
    {
        for (var round = 0; round < 20; round++)
        {
            var symbols = AccountKey.New().Replace("-", "", StringComparison.Ordinal).ToCharArray();
            var right = symbols[position];
            foreach (var typo in AccountKey.Alphabet)
            {
                if (typo == right)
                {
                    continue;
                }

                symbols[position] = typo;
                var typed = new string(symbols);
                Assert.Equal(AccountKeyCheck.WrongCheck, AccountKey.Check(typed, out _));
                // Grouped puts the hyphens back, so the policy refuses the text for its check
                // symbol and not for its layout.
                Assert.False(s_keysOnly.Accepts(AccountKey.Grouped(typed)));
            }

            // Two neighbours swapped are caught too.
            symbols[position] = right;
            // The last symbol has no right-hand neighbour, and swapping two equal symbols would
            // leave the key valid.
            if (position + 1 < symbols.Length && symbols[position] != symbols[position + 1])
            {
                (symbols[position], symbols[position + 1]) = (symbols[position + 1], symbols[position]);
                Assert.Equal(AccountKeyCheck.WrongCheck, AccountKey.Check(new string(symbols), out _));
            }
        }
    }

    [Fact]
    public void Typed_input_is_read_leniently_but_only_the_written_form_is_a_key_at_the_server()
    {
        var key = AccountKey.New();
        // Lower case, spaces for hyphens, l for 1 and o for 0 must all read back as the same key.
        var typed = " " + key.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal).Replace('1', 'l').Replace('0', 'o') + " ";
        Assert.Equal(AccountKeyCheck.Valid, AccountKey.Check(typed, out var read));
        Assert.Equal(key, read);
        Assert.False(AccountKey.IsKey(typed));
        Assert.False(s_keysOnly.Accepts(key.ToLowerInvariant()));
        Assert.False(s_keysOnly.Accepts(key.Replace("-", "", StringComparison.Ordinal)));

        Assert.Equal(AccountKeyCheck.Empty, AccountKey.Check(" - ", out _));
        Assert.Equal(AccountKeyCheck.TooShort, AccountKey.Check(key[..^1], out _));
        Assert.Equal(AccountKeyCheck.TooLong, AccountKey.Check(key + "0", out _));
        Assert.Equal(AccountKeyCheck.BadLetter, AccountKey.Check(key[..^1] + "U", out _));
        // At 18 characters this is also too short, but the bad letter is what gets reported.
        Assert.Equal(AccountKeyCheck.BadLetter, AccountKey.Check("player@example.org", out var none));
        Assert.Equal("", none);
        Assert.Equal(key[..4] + "...", AccountKey.Prefix(key));

        // The example in docs/server.md is one.
        Assert.True(AccountKey.IsKey("7K3M-Q0ZD-4T9B-XW2E-1RNC-6HPA-J5V1"));
    }

    /// <summary>
    /// The row of zeros ending in 1 has a key's layout and letters, so only its check symbol gives
    /// it away.
    /// </summary>
    [Theory]
    [InlineData("player@example.org")]
    [InlineData("ann")]
    [InlineData("0000-0000-0000-0000-0000-0000-0001")]
    [InlineData("Player One")]
    public void Texts_that_are_not_keys_are_no_accounts_unless_the_operator_accepts_any(string text)
    {
        Assert.False(s_keysOnly.Accepts(text));
        Assert.True(new AccountPolicy(acceptAnyText: true).Accepts(text));
        // Even the policy that takes any text refuses an empty account.
        Assert.False(new AccountPolicy(acceptAnyText: true).Accepts(""));
    }
}
