namespace OrchardDash;

/// <summary>A loaded text.</summary>
public class TxtEvent
{
    public TxtEvent(string txt) => this.txt = txt;

    public string txt;
}
