using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The words "New Record" shown when the player beats the best score.</summary>
public class newRecord : Behaviour
{
    public Template? UFont_link;
    public GameObject? recordTxt;

    public void init()
    {
        if (UFont_link is null || recordTxt is null)
        {
            return;
        }

        var text = Instantiate(UFont_link, recordTxt.transform).GetComponent<UFont>()!;
        text.init(0, "New Record", "wins", 11);
    }
}
