namespace OrchardDash;

/// <summary>The music player; its audio source loops the background music.</summary>
public class MusicManage : SoundBase
{
}
