using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>What the menu windows share: their button labels and lines of bitmap text.</summary>
internal static class MenuWindowText
{
    /// <summary>A line of bitmap text copied from <paramref name="font"/> under <paramref name="holder"/>, centred on it.</summary>
    public static UFont? Write(Template? font, Component? holder, string text, string layer, int order, float scale = 1f)
    {
        if (font is null || holder is null || holder.world is not { } world)
        {
            return null;
        }

        var line = world.Instantiate(font, holder.transform).GetComponent<UFont>();
        if (line is null)
        {
            return null;
        }

        line.Scale = scale;
        line.init(0, text, layer, order);
        return line;
    }
}
