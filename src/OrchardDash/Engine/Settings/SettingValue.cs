namespace OrchardDash.Engine;

/// <summary>One stored value: an integer or a text.</summary>
internal readonly struct SettingValue
{
    private SettingValue(int number, string? text)
    {
        Number = number;
        Text = text;
    }

    public int Number { get; }

    /// <summary>The text; null for an integer.</summary>
    public string? Text { get; }

    public bool IsText => Text is not null;

    public static SettingValue Of(int number) => new(number, null);

    public static SettingValue Of(string text) => new(0, text);
}
