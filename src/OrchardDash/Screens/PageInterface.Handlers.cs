namespace OrchardDash;

/// <summary>The handlers every page shares: the feedback and social-page buttons and the sound and music switches.</summary>
public partial class PageInterface
{
    /// <summary>The button sound, then the platform's feedback screen.</summary>
    public void FeedBackHandle()
    {
        PlaySound(GameConfig.BubbleClip);
        if (GameData.Platform == GameConfig.ANDROID)
        {
            (GameData.GameInterface as AndroidInterface)?.ShowFeedBack();
        }
        else if (GameData.Platform == GameConfig.IPHONE)
        {
            (GameData.GameInterface as IphoneInterface)?.ShowFeedBack();
        }
    }

    /// <summary>The button sound, then the platform's social page.</summary>
    public void FaceBookHandle()
    {
        PlaySound(GameConfig.BubbleClip);
        if (GameData.Platform == GameConfig.ANDROID)
        {
            (GameData.GameInterface as AndroidInterface)?.ShowFaceBook();
        }
        else if (GameData.Platform == GameConfig.IPHONE)
        {
            (GameData.GameInterface as IphoneInterface)?.ShowFaceBook();
        }
    }

    /// <summary>The effect player follows the sound switch: muted when it is off.</summary>
    public void SoundSelectHandle()
    {
        if (Control?.Sound is not { } player)
        {
            return;
        }

        if (GameData.sound)
        {
            player.UnMute();
        }
        else
        {
            player.Mute();
        }
    }

    /// <summary>The music player follows the music switch: muted when it is off.</summary>
    public void MusicSelectHandle()
    {
        if (Control?.Music is not { } player)
        {
            return;
        }

        if (GameData.music)
        {
            player.UnMute();
        }
        else
        {
            player.Mute();
        }
    }
}
