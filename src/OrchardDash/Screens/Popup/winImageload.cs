using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The recommended app's icon, fetched through the remote file cache.</summary>
public class winImageload : PopupPart
{
    /// <summary>The design size the icon is shown at.</summary>
    public const float IconDesignSize = 72f;

    public Template? UHttp_link;

    public UHttp? Http;

    /// <summary>The object that shows the picture once it has arrived.</summary>
    public GameObject? Images;

    public winImageload() => height = 80f;

    /// <summary>Starts loading the recommended app's icon: the cached copy when there is one, else the download.</summary>
    public override void init(ParamTable para)
    {
        if (UHttp_link is null)
        {
            return;
        }

        if (Images is not null)
        {
            var at = transform.position;
            Images.transform.position = new Vector3(at.X + 1.1f, at.Y - (height / 200f), at.Z);
        }

        Http = Instantiate(UHttp_link, transform).GetComponent<UHttp>();
        if (Http is null)
        {
            return;
        }

        Http.AddEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, loadCompletedHandle);
        Http.AddEventListener(UHttp.EVENT_HTTP_ERROR, loadErrorHandle);
        Http.Read(GameData.tujian_icon + ".png", UHttp.image, true, false, GameData.ImageServiceHost + GameData.image_Path);
    }

    /// <summary>The icon is here: it shows on the popup's layer, fitted to the part.</summary>
    public void loadCompletedHandle()
    {
        if (Http?.GetTexture() is not { } picture || Images?.GetComponent<SpriteRenderer>() is not { } renderer)
        {
            return;
        }

        renderer.sortingLayerName = "PopWin1";
        renderer.sortingOrder = 1;
        renderer.picture = picture;
        var fit = IconDesignSize / 100f / MathF.Max(picture.WorldWidth, picture.WorldHeight);
        Images.transform.localScale = new Vector3(fit, fit, 1f);
    }

    /// <summary>An icon that cannot be loaded leaves the part empty; the popup still works.</summary>
    public void loadErrorHandle()
    {
    }

    public override void Dispose()
    {
        Http?.Dispose();
        Http = null;
        base.Dispose();
    }
}
