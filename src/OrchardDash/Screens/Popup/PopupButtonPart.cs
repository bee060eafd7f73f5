using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The two button kinds: a caption on a button face whose release closes the popup with the part's result name.</summary>
public abstract class PopupButtonPart : PopupPart
{
    public List<Template> title = new();

    public GameButton? ButtonBG;

    public string? ButtonName;

    public Popup? Popup_Root;

    /// <summary>Stores the result name, places the caption and wires the button; it is live from now on.</summary>
    public override void init(ParamTable para)
    {
        ButtonName = para.Get("ButtonName") as string;
        PlacePicture(title, para.GetInt("title_id"), -height / 200f);
        if (ButtonBG is not null)
        {
            var at = transform.position;
            ButtonBG.transform.position = new Vector3(at.X + 1.1f, at.Y - (height / 200f), at.Z);
            ButtonBG.AddEventListener(Event.EVENT_MOUSE_UP, ButtonHandle);
        }
    }

    public void ButtonHandle() => Popup_Root?.DoButtonHandle(ButtonName ?? "");

    public override void Dispose()
    {
        Popup_Root = null;
        base.Dispose();
    }
}
