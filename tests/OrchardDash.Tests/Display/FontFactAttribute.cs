namespace OrchardDash.Tests.Display;

/// <summary>A test that needs the game's font; skipped, saying why, when the font is not in this tree.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (Glyphs.FindFont() is null)
        {
            Skip = $"the game's font assets/fonts/{Glyphs.FontFile} is not in this tree";
        }
    }
}

/// <summary>A table of cases that needs the game's font; skipped, saying why, when the font is not in this tree.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (Glyphs.FindFont() is null)
        {
            Skip = $"the game's font assets/fonts/{Glyphs.FontFile} is not in this tree";
        }
    }
}
