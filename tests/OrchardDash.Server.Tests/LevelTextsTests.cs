/*
 * Checks the texts that hold one number per level, separated by bars: which ones
 * LevelTexts.IsValid accepts, and how LevelTexts.Merge combines a stored text with an uploaded
 * one, entry by entry.
 */
using OrchardDash.Server.Storage;

namespace OrchardDash.Server.Tests;

public sealed class LevelTextsTests
{
    [Theory]
    [InlineData("", true)]
    [InlineData("1", true)]
    [InlineData("0|3|2|0", true)]
    [InlineData("000000001|5", true)]
    [InlineData("999999999", true)]
    [InlineData("1234567890", false)]
    [InlineData("1|", false)]
    [InlineData("|1", false)]
    [InlineData("1||2", false)]
    [InlineData("1|-2", false)]
    [InlineData("1 |2", false)]
    [InlineData("１", false)]
    public void A_level_text_is_numbers_of_up_to_nine_digits_separated_by_bars(string text, bool valid)
    {
        Assert.Equal(valid, LevelTexts.IsValid(text));
    }

    [Fact]
    public void A_level_text_holds_at_most_its_entry_count_and_any_merge_stays_within_the_length()
    {
        // The longest valid text: nine digits per entry and a bar between entries, so MaxLength
        // must equal ten times MaxEntries, less one.
        var most = string.Join('|', Enumerable.Repeat("999999999", LevelTexts.MaxEntries));
        Assert.True(LevelTexts.IsValid(most));
        Assert.Equal(LevelTexts.MaxLength, most.Length);
        Assert.False(LevelTexts.IsValid(most + "|1"));
        Assert.False(LevelTexts.IsValid(string.Join('|', Enumerable.Repeat("1", LevelTexts.MaxEntries + 1))));
        Assert.Equal(most, LevelTexts.Merge(string.Join('|', Enumerable.Repeat("1", LevelTexts.MaxEntries)), most));
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("3|2|0", "", "3|2|0")]
    [InlineData("", "3|2|0", "3|2|0")]
    [InlineData("3|2|0", "1|3", "3|3|0")]
    [InlineData("1|3", "3|2|0|4", "3|3|0|4")]
    [InlineData("000000001|5", "1|4", "000000001|5")]
    [InlineData("1|5", "002|5", "002|5")]
    public void Merging_keeps_the_higher_entry_of_each_level_as_it_was_written(string stored, string uploaded, string merged)
    {
        // For 3|2|0 and 1|3 the higher entries are 3 and 3, and the 0 without a partner is kept:
        // 3|3|0. Comparison is by value, so 002 beats 1 and keeps its zeros.
        Assert.Equal(merged, LevelTexts.Merge(stored, uploaded));
    }
}
