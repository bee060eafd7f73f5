using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The base of the two pages: the link to the application controller, the page's index and name,
/// and the set-up flag (a page is set up once).
/// </summary>
public partial class PageInterface : AdapteInterface
{
    static PageInterface() => Reset();

    /// <summary>Minimum spacing of the rating prompt, on the coarse clock.</summary>
    public static int PopRateTime;

    /// <summary>Minimum spacing of the recommended-app prompt, on the coarse clock.</summary>
    public static int PopTuiTime;

    /// <summary>The prompt spacings a new process starts with; the only copy of them.</summary>
    internal static void Reset()
    {
        PopRateTime = 10000;
        PopTuiTime = 10000;
    }

    public Template? PopUp_link;

    public bool init;

    public string PageName = "PageInterface";

    public GameControl? Control;

    public int PAGE_INDEX;

    /// <summary>Stores the controller and the page index.</summary>
    public virtual void OnInit(GameControl game, int PAGE_INDEX)
    {
        Control = game;
        this.PAGE_INDEX = PAGE_INDEX;
    }

    /// <summary>Forgets the controller and destroys the page with everything under it.</summary>
    public override void Dispose()
    {
        Control = null;
        base.Dispose();
    }

    /// <summary>The button sound, then the platform's feedback screen.</summary>
    public void FeedBackHandle() => ButtonToPhone(static phone => phone.ShowFeedBack());

    /// <summary>The button sound, then the platform's social page.</summary>
    public void FaceBookHandle() => ButtonToPhone(static phone => phone.ShowFaceBook());

    // The button sound, then the operation on the bridge of the platform in use (Android or iOS only).
    private void ButtonToPhone(Action<PhoneInterface> operation)
    {
        PlaySound(GameConfig.BubbleClip);
        if (GameData.PlatformBridge is { } bridge)
        {
            operation(bridge);
        }
    }

    /// <summary>The sound-effect player follows the sound switch: muted while it is off.</summary>
    public void SoundSelectHandle() => FollowSwitch(Control?.Sound, GameData.sound);

    /// <summary>The music player follows the music switch: muted while it is off.</summary>
    public void MusicSelectHandle() => FollowSwitch(Control?.Music, GameData.music);

    private static void FollowSwitch(SoundBase? player, bool on)
    {
        if (player is null)
        {
            return;
        }

        if (on)
        {
            player.UnMute();
        }
        else
        {
            player.Mute();
        }
    }

    /// <summary>Plays a sound effect through the controller's player, when there is one.</summary>
    protected void PlaySound(int id) => Control?.Sound?.PlaySound(id, 1f, 0f);
}
