namespace OrchardDash;

/// <summary>The release of a press on a button; carries no data.</summary>
public class Event
{
    public const string EVENT_MOUSE_UP = "mouse_up";
}
