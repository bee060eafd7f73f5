namespace OrchardDash;

/// <summary>The outcome of the online-configuration request: "success" with type 1, or "error" with the server's error type.</summary>
public class UpdateEvent
{
    public UpdateEvent(string state, int type)
    {
        this.state = state;
        this.type = type;
    }

    public int type;

    public string state = "";
}
