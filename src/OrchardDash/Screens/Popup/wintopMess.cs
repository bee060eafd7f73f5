/*
 * Shows one message picture, chosen by title_id, within a popup's stack.
 */
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The message line of a popup.</summary>
public class wintopMess : PopupPart
{
    public List<Template> message = new();

    public wintopMess() => height = 40f;

    /// <summary>
    /// Integer division truncates 40 / 3 to 13, giving an offset of -0.26.
    /// </summary>
    public override void init(ParamTable para) => PlacePicture(message, para.GetInt("title_id"), -((int)height / 3) * 4 / 200f);
}
