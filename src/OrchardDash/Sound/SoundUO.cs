namespace OrchardDash;

/// <summary>One sound id blocked from repeating: when it last played and for how long it stays blocked.</summary>
public class SoundUO
{
    public SoundUO(int id, float lastTime, float waitTime)
    {
        this.id = id;
        this.lastTime = lastTime;
        this.waitTime = waitTime;
    }

    public int id;
    public float lastTime;
    public float waitTime;
}
