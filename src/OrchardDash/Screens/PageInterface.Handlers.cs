namespace OrchardDash;

/// <summary>The social-page handler every page shares, beside the feedback and sound handlers.</summary>
public partial class PageInterface
{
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
}
