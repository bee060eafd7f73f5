namespace OrchardDash;

/// <summary>A score carried by an event; nothing in the game makes one.</summary>
public class FlyEvent
{
    public FlyEvent(int score) => Score = score;

    public int Score;
}
