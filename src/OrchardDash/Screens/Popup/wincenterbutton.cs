namespace OrchardDash;

// The game's own part names are all lower case; the compiler's warning about such names is off for them.
#pragma warning disable CS8981

/// <summary>A button in the middle of the stack.</summary>
public class wincenterbutton : PopupButtonPart
{
    public wincenterbutton() => height = 35f;
}
