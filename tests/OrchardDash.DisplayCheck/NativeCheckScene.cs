using OrchardDash.Desktop;
using OrchardDash.Engine;

namespace OrchardDash.DisplayCheck;

/// <summary>
/// The game with its desktop native layer at work, for the window tests: one second in, three
/// scores reach the local leaderboard and its window opens; once a player closes it, a toast
/// shows. Each step prints a line on stdout:
/// <code>
/// leaderboard=1.  2300|2.  1500|3.  700    the window is open with these rows
/// leaderboard=closed                       the player closed it
/// toast=shown / toast=gone                 the toast came and went
/// popup=shown                              3 s later, the recommended-app prompt is open on the menu
/// </code>
/// </summary>
internal sealed class NativeCheckScene : IDesktopScene
{
    private static readonly string s_data = Path.Combine(Path.GetTempPath(), "orchard-dash-check", Guid.NewGuid().ToString("N"));
    private readonly GameDesktopScene _game = new(s_data);

    public void Build(RaylibHost host)
    {
        _game.Build(host);
        host.World.CreateObject("NativeScript").AddComponent<NativeScript>();
    }

    public void Quit(IHostClock clock) => _game.Quit(clock);

    public void Shutdown()
    {
        _game.Shutdown();
        try
        {
            Directory.Delete(s_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class NativeScript : Behaviour
    {
        private int _step;
        private float _goneAt;

        protected override void Update()
        {
            if (NativeActivity.Current is not DesktopNativeLayer layer)
            {
                return;
            }

            var overlay = layer.Overlay;
            switch (_step)
            {
                case 0 when Now > 1f:
                    foreach (var score in (string[])["1500", "700", "2300"])
                    {
                        layer.onEvent(AndroidInterface.SubmitScoreCommand, score);
                    }

                    layer.onEvent("ShowLeaderBoard", AndroidInterface.Tag);
                    Console.WriteLine("leaderboard=" + string.Join('|', overlay.BoardRows));
                    _step++;
                    break;
                case 1 when overlay.BoardObject is null:
                    Console.WriteLine("leaderboard=closed");
                    layer.onEvent("TostMessage", "Welcome back to the orchard");
                    Console.WriteLine("toast=shown");
                    _step++;
                    break;
                case 2 when overlay.ToastObject is null:
                    Console.WriteLine("toast=gone");
                    _goneAt = Now;
                    _step++;
                    break;
                case 3 when Now > _goneAt + 3f && GameData.GameInterface?.Control?.CurrentPage is MenuPage menu:
                    // The recommended-app prompt, forced, with an icon the cache does not hold and no server to give it.
                    GameData.tujian_icon = "absent_icon";
                    GameData.tujian_appId = "com.example.other";
                    GameData.NetAvailable = 1;
                    menu.showTuijianApp(true);
                    Console.WriteLine(menu.PopupObj is null ? "popup=none" : "popup=shown");
                    _step++;
                    break;
            }
        }
    }
}
