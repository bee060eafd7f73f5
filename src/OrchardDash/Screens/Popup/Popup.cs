using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// A window assembled at run time from a short layout list, one part per entry, stacked from
/// top to bottom and centred on the page: a top title, a message, a centre button, a bottom
/// button or a remote image. Pressing a button part scales the popup out with the button's
/// result name, which the page acts on.
/// </summary>
public class Popup : WindowsBase
{
    public Template? wintop_link;
    public Template? wintopMess_link;
    public Template? wincenterbutton_link;
    public Template? winButtomButton_link;
    public Template? winImageload_link;

    /// <summary>The panel behind the parts, stretched to the stack once it is laid out (art of the template; may be none).</summary>
    public GameObject? Panel;

    /// <summary>Running total of the heights of the parts laid out so far, in design pixels.</summary>
    public float init_y;

    /// <summary>The parts in layout order.</summary>
    public List<PopupPart> ObjAry = new();

    /// <summary>The keyboard order a popup listens at: above the board's keys and the desktop keys, as it stands over them.</summary>
    public const int KeyOrder = 20;

    public Popup() => IOType = 1;

    /// <summary>The rating prompt: title, question, "like", "nolike", "close".</summary>
    public static List<poppara> RateLayout() =>
    [
        new(0, 0),
        new(1, 0),
        new(2, 0, "like"),
        new(2, 1, "nolike"),
        new(3, 2, "close"),
    ];

    /// <summary>The thank-you note after a "no" to the rating prompt.</summary>
    public static List<poppara> ThanksLayout() =>
    [
        new(0, 0),
        new(1, 1),
        new(3, 2, "close"),
    ];

    /// <summary>The recommended-app prompt with the other app's icon.</summary>
    public static List<poppara> TuijianLayout() =>
    [
        new(0, 2),
        new(4, 0),
        new(2, 3, "view"),
        new(3, 2, "close"),
    ];

    /// <summary>Lays out the parts of <paramref name="popAry"/> from the page's origin down, centres the stack, and opens the window.</summary>
    public void init(List<poppara> popAry)
    {
        ArgumentNullException.ThrowIfNull(popAry);
        ObjAry = new List<PopupPart>();
        var p = transform.parent?.position ?? transform.position;
        foreach (var entry in popAry)
        {
            var link = entry.type switch
            {
                0 => wintop_link,
                1 => wintopMess_link,
                2 => wincenterbutton_link,
                3 => winButtomButton_link,
                4 => winImageload_link,
                _ => null,
            };
            if (link is null)
            {
                continue;
            }

            var part = Instantiate(link, transform).GetComponent<PopupPart>();
            if (part is null)
            {
                continue;
            }

            part.transform.position = new Vector3(p.X, p.Y - (init_y / 100f), p.Z);
            init_y += part.height;
            if (part is PopupButtonPart button)
            {
                button.Popup_Root = this;
            }

            var para = new ParamTable { ["title_id"] = entry.title_id };
            if (entry.type is >= 1 and <= 3)
            {
                para["ButtonName"] = entry.ButtonName;
            }

            part.init(entry.type == 4 ? new ParamTable() : para);
            ObjAry.Add(part);
        }

        // Up by half the stack's height, taken to the next whole world unit.
        var up = MathF.Ceiling(init_y * 0.5f / 100f);
        foreach (var part in ObjAry)
        {
            var at = part.transform.position;
            part.transform.position = new Vector3(at.X - 1.1f, at.Y + up, at.Z);
        }

        FitPanel(p, up);

        // From now on Esc presses the bottom button (the way out), Enter and Space the first button of the stack.
        world?.Keyboard.Subscribe(this, OnKey, KeyOrder);
        base.init();
    }

    /// <summary>True once a button has closed the popup; a second press while it scales out is not another answer.</summary>
    public bool Closing { get; private set; }

    /// <summary>A button part was pressed: the popup scales out carrying its result name (the first press only).</summary>
    public void DoButtonHandle(string Name)
    {
        if (Closing)
        {
            return;
        }

        Closing = true;
        Hide(Name);
    }

    /// <summary>The popup has scaled out: the page acts on the result.</summary>
    public override void WindowsOut(string Type) => Game?.PopUpCloseHandle(Type);

    /// <summary>Disposes every part (the image part with its loader), then the window.</summary>
    public override void Dispose()
    {
        foreach (var part in ObjAry)
        {
            part.Dispose();
        }

        ObjAry.Clear();
        base.Dispose();
    }

    private bool OnKey(GameKey key)
    {
        if (key is not (GameKey.Escape or GameKey.Enter or GameKey.Space))
        {
            return false;
        }

        PopupButtonPart? target = null;
        foreach (var part in ObjAry)
        {
            if (part is PopupButtonPart button && (key == GameKey.Escape ? button is winButtomButton : target is null))
            {
                target = button;
            }
        }

        // The keys go no further while the popup is up: what stands behind it cannot be reached.
        DesktopKeys.Press(target?.ButtonBG);
        return true;
    }

    // The panel art stands behind the stack with a margin round it.
    private void FitPanel(Vector3 page, float up)
    {
        if (Panel?.GetComponent<SpriteRenderer>()?.picture is not { } art)
        {
            return;
        }

        const float Margin = 26f;
        var height = (init_y + (2f * Margin)) / 100f;
        Panel.transform.position = new Vector3(page.X, page.Y + up - (init_y / 200f), page.Z);
        Panel.transform.localScale = new Vector3(1f, height / art.WorldHeight, 1f);
    }
}
