namespace OrchardDash;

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
