using OrchardDash.Engine;

namespace OrchardDash;

// The game's own part names are all lower case; the compiler's warning about such names is off for them.
#pragma warning disable CS8981

/// <summary>The top title of a popup.</summary>
public class wintop : PopupPart
{
    public List<Template> title = new();

    public wintop() => height = 42f;

    public override void init(ParamTable para) => PlacePicture(title, para.GetInt("title_id"), -((int)height / 3) * 4 / 200f);
}
