namespace OrchardDash;

/// <summary>The release of a press on a button; carries no data.</summary>
public class Event
{
    public const string EVENT_MOUSE_UP = "mouse_up";
}

/// <summary>The pointer's world position during a press on a button that reports drags.</summary>
public class DEvent
{
    public const string EVENT_MOUSE_DRAG_UP = "mouse_draging";

    public DEvent(float xx, float yy)
    {
        this.xx = xx;
        this.yy = yy;
    }

    public float xx;

    public float yy;
}

/// <summary>A loaded text.</summary>
public class TxtEvent
{
    public TxtEvent(string txt) => this.txt = txt;

    public string txt;
}

/// <summary>A score carried by an event; nothing in the game makes one.</summary>
public class FlyEvent
{
    public FlyEvent(int score) => Score = score;

    public int Score;
}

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

/// <summary>General event names, kept for completeness; the game raises none of them.</summary>
public static class BaseEvent
{
    public const string READY = "ready";
    public const string LOADED = "loaded";
    public const string FAILED = "failed";
    public const string CHANGED = "changed";
    public const string COMPLETE = "complete";
    public const string INITIALIZED = "initialized";
    public const string NO = "no";
    public const string YES = "yes";
    public const string OPEN = "open";
    public const string CLOSED = "close";
    public const string CLICK = "click";
    public const string DOUBLE_CLICK = "double_click";
    public const string ANIMATION_STARTED = "animation_started";
    public const string ANIMATION_COMPLETE = "animation_complete";
}
