using OrchardDash;
using OrchardDash.Desktop;
using OrchardDash.DisplayCheck;

// Runs the desktop backend on a check scene for the real-window tests:
//   OrchardDash.DisplayCheck --scene sprites|display|game|menu|native --seed 7 [--watch-stdin] [--autoplay] [--move-every S] [--pause] [--menu] [--verify-frames]
// With --watch-stdin the program quits when its standard input closes, so that a test run that
// dies never leaves a window behind. With --autoplay the game scene makes the board's next move
// whenever it is at rest, through the page's move request (bench/cpu.sh measures play with it);
// with --pause it pauses the level once it is in play (bench/cpu.sh measures the paused page);
// with --verify-frames every partly drawn frame is compared with a whole redraw; --move-every S
// plays a move at most every S seconds; --menu stays on the menu page the game starts on.
// As the game does: big freed blocks go back to the system, and software OpenGL draws on one thread.
MallocTuning.Apply();
SoftwareRendering.Apply();
string? sceneName = null;
int? seed = null;
var watchStdin = false;
var autoplay = false;
var pause = false;
var verifyFrames = false;
var menu = false;
var moveEvery = 0f;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene" when i + 1 < args.Length:
            sceneName = args[++i];
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
            seed = s;
            i++;
            break;
        case "--watch-stdin":
            watchStdin = true;
            break;
        case "--autoplay":
            autoplay = true;
            break;
        case "--pause":
            pause = true;
            break;
        case "--verify-frames":
            verifyFrames = true;
            break;
        case "--menu":
            menu = true;
            break;
        case "--move-every" when i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var every) && every >= 0f:
            moveEvery = every;
            autoplay = true;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            return 2;
    }
}

IDesktopScene? scene = sceneName switch
{
    "sprites" => new SpritesScene(),
    "display" => new DisplayScene(),
    "game" => new GameCheckScene { Autoplay = autoplay, Pause = pause, MoveEvery = moveEvery, Menu = menu },
    "menu" => new GameCheckScene { FromMenu = true },
    "native" => new NativeCheckScene(),
    _ => null,
};
if (scene is null)
{
    Console.Error.WriteLine($"usage: OrchardDash.DisplayCheck --scene {string.Join('|', SceneNames.All)} [--seed N] [--watch-stdin]");
    return 2;
}

var options = new RaylibHostOptions();
if (scene is GameCheckScene or NativeCheckScene)
{
    // As the game does: what needs no window starts before it opens, and the first frame's
    // pictures are read while it does.
    GameDesktopScene.Prepare();
    options = GameDesktopScene.GamePageHostOptions;
}

return DesktopApp.Run(new CheckScene(scene, watchStdin), options with { Title = "Orchard Dash DisplayCheck", VerifyPartialFrames = verifyFrames }, seed ?? 1);
