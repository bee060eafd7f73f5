namespace OrchardDash;

/// <summary>The game page's click and keyboard play (see <see cref="BoardPicker"/>).</summary>
public partial class MainPage
{
    /// <summary>The page's picker, once it has woken; clicks on pieces go to it.</summary>
    public BoardPicker? Picker { get; set; }
}
