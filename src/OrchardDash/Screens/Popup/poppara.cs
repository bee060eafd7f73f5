namespace OrchardDash;

// The game's own part names are all lower case; the compiler's warning about such names is off for them.
#pragma warning disable CS8981

/// <summary>One entry of a popup's layout list: a part kind, which of its pictures, and a button's result name.</summary>
public class poppara
{
    public poppara(int type, int title_id, string? ButtonName = null)
    {
        this.type = type;
        this.title_id = title_id;
        this.ButtonName = ButtonName;
    }

    /// <summary>0 top title, 1 message, 2 centre button, 3 bottom button, 4 remote image; other values are skipped.</summary>
    public int type;

    /// <summary>Which picture of the part's list to show (not used by the image part).</summary>
    public int title_id;

    /// <summary>The result name of a button part.</summary>
    public string? ButtonName;
}
