using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The header strip of the menu page: one content per menu window (the main menu, the
/// instructions, the high score). It rises out of sight while a window flies out and comes back
/// down with the next window's content.
/// </summary>
public class MenuIcon : Behaviour
{
    /// <summary>The header content of the main menu.</summary>
    public GameObject? Icon;

    /// <summary>The header content of the instructions.</summary>
    public GameObject? Help;

    /// <summary>The header content of the high score.</summary>
    public GameObject? High;

    /// <summary>World y of the strip when hidden.</summary>
    public float MenuIcon_hideY = 1.8f;

    /// <summary>Shows the content for <paramref name="Type"/> ("Menu", "Help" or "High"; any other name keeps it) and moves the strip down to y 0.</summary>
    public void Show(string Type)
    {
        switch (Type)
        {
            case "Menu":
                SetContent(true, false, false);
                break;
            case "Help":
                SetContent(false, true, false);
                break;
            case "High":
                SetContent(false, false, true);
                break;
        }

        Tween.MoveTo(gameObject, new ParamTable { ["y"] = 0f, ["time"] = 0.4f });
    }

    /// <summary>Moves the strip up out of sight.</summary>
    public void Hide() => Tween.MoveTo(gameObject, new ParamTable { ["y"] = MenuIcon_hideY, ["time"] = 0.4f });

    /// <summary>Nothing to set up.</summary>
    public void init(string Type)
    {
    }

    private void SetContent(bool icon, bool help, bool high)
    {
        Icon?.SetActive(icon);
        Help?.SetActive(help);
        High?.SetActive(high);
    }
}
