using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The small pulsing image that promotes one of the maker's other apps. The online configuration
/// names the app and its icon; the icon is downloaded once and cached, shown at a design position
/// on the menu page and on the pause, clear and game-over windows, and hidden when a page
/// changes or a window closes. A press opens the app's store page and retires the promotion for
/// that app for good.
/// </summary>
/// <remarks>
/// States: not loaded (<see cref="Http"/> none) → loading → loaded (<see cref="loadAds"/>; shown
/// or hidden) → retired (pressed). A failed load keeps its loader, so no second attempt is made
/// in the same run.
/// </remarks>
public class FlowAds : BaseSpriteAnim
{
    /// <summary>The design width the icon is shown at.</summary>
    public const float IconDesignSize = 76f;

    public Template? UHttp_link;

    /// <summary>The loader made from <see cref="UHttp_link"/>; none until the first load starts.</summary>
    public UHttp? Http;

    /// <summary>The pressable area of the image.</summary>
    public GameButton? ImageButton;

    /// <summary>The image itself, whose renderer receives the downloaded picture.</summary>
    public GameObject? Image;

    /// <summary>The image is loaded and may be shown.</summary>
    public bool loadAds;

    /// <summary>Not used.</summary>
    public GameControl? Control;

    /// <summary>The settings key that retires the promotion of an app once its image was pressed.</summary>
    public static string FlagKey(string appId) => GameSettings.FlowAppOpened(appId).Key;

    /// <summary>Frame phase 3: the image starts hidden.</summary>
    protected internal override void Start()
    {
        base.Start();
        Image?.SetActive(false);
    }

    /// <summary>Starts loading the image if it may be shown.</summary>
    public void Init()
    {
        if (!CanShow() || UHttp_link is null)
        {
            return;
        }

        Http = Instantiate(UHttp_link, transform).GetComponent<UHttp>();
        if (Http is null)
        {
            return;
        }

        Http.AddEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, loadCompletedHandle);
        Http.AddEventListener(UHttp.EVENT_HTTP_ERROR, loadErrorHandle);
        Http.Read(GameData.flowtujian_icon + ".png", UHttp.image, true, false, GameData.ImageServiceHost + GameData.image_Path);
    }

    /// <summary>True when an icon and an app are named, the app's promotion is not retired, and the network works.</summary>
    public bool CanShow()
        => GameData.flowtujian_icon.Length > 0
        && GameData.flowtui_appleId.Length > 0
        && GameData.ReadStoredInt(GameSettings.FlowAppOpened(GameData.flowtui_appleId)) != 1
        && GameData.NetAvailable != 0;

    /// <summary>Shows the loaded image at design (<paramref name="xx"/>, <paramref name="yy"/>), or starts loading it.</summary>
    public void ShowFlowAds(float xx, float yy)
    {
        if (loadAds)
        {
            if (GameData.NetAvailable == 0)
            {
                return;
            }

            Image?.SetActive(true);
            SetFlashPostion(xx, yy);
            ImageButton?.AddEventListener(Event.EVENT_MOUSE_UP, PressFlowAdsHandle);
            return;
        }

        if (Http is null)
        {
            Init();
        }
    }

    /// <summary>Hides the image, once it is loaded.</summary>
    public void HideFlowAds()
    {
        if (!loadAds)
        {
            return;
        }

        Image?.SetActive(false);
        ImageButton?.RemoveEventListener(Event.EVENT_MOUSE_UP, PressFlowAdsHandle);
    }

    /// <summary>The icon is here: it goes on the top layer, fitted to its size, and pulses; it shows at the next <see cref="ShowFlowAds"/>.</summary>
    public void loadCompletedHandle()
    {
        var picture = Http?.GetTexture();
        if (picture is null || Image is null)
        {
            return;
        }

        if (Image.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sortingLayerName = "FlowAd";
            renderer.picture = picture;
        }

        // Any icon size shows at the same size on the page, and the press area covers it.
        var fit = IconDesignSize / 100f / MathF.Max(picture.WorldWidth, picture.WorldHeight);
        Image.transform.localScale = new System.Numerics.Vector3(fit, fit, 1f);
        if (Image.GetComponent<BoxCollider2D>() is { } collider)
        {
            collider.size = new System.Numerics.Vector2(picture.WorldWidth, picture.WorldHeight);
        }

        init(new ParamTable { ["Type"] = 3, ["ScaleBig"] = 0.08f, ["ScaleSmall"] = 0.12f });
        loadAds = true;
    }

    /// <summary>A failed load leaves the image hidden and unloaded; nothing is retried in this run.</summary>
    public void loadErrorHandle()
    {
    }

    /// <summary>Opens the promoted app's store page, retires the image, and remembers that for later runs.</summary>
    public void PressFlowAdsHandle()
    {
        var appId = GameData.flowtui_appleId;
        PhoneInterface.OpenStorePage(appId);

        HideFlowAds();
        loadAds = false;
        GameData.SaveIntPrefs(GameSettings.FlowAppOpened(appId), 1);
    }
}
