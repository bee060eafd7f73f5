namespace OrchardDash;

/// <summary>The notice that the board has no move left; it closes by itself after 1.2 s and the page reshuffles.</summary>
public class NoMoreWin : WindowsBase
{
    public MainPage? MainGame => Game as MainPage;

    public new void init() => base.init();

    public override void WindowsIn() => StartRoutine(CloseLater());

    public override void WindowsOut(string Type) => MainGame?.closeNoMore(Type);

    private System.Collections.IEnumerator CloseLater()
    {
        yield return Engine.Wait.Seconds(1.2f);
        Hide("test");
    }
}
