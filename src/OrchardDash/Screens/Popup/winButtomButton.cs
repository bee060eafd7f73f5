namespace OrchardDash;

/// <summary>The button at the foot of the stack.</summary>
public class winButtomButton : PopupButtonPart
{
    public winButtomButton() => height = 40f;
}
