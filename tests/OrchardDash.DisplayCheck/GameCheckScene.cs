using System.Globalization;
using System.Text;
using OrchardDash.Desktop;
using OrchardDash.Engine;

namespace OrchardDash.DisplayCheck;

/// <summary>
/// The game itself, as the shipped program runs it, reporting each settled board on stdout so
/// that a test can play it with real input. Each report is one group of lines:
/// <code>
/// settled=N            the Nth time the board has come to rest, counting from 1 at the start
/// board=R0/R1/…/R7     the kinds row by row from the top, one digit a cell, 0 for kind 10
/// score=S              the page's score
/// hint=r,c>r2,c2       a swap that makes a line, from the board model's move search
/// nomove=r,c>r2,c2     a swap of side neighbours of different kinds that makes no line
/// goal=r,c>r2,c2       the swap that clears the most pieces of the kinds whose mission target
///                      is not met yet (the hint when none helps), or "none"
/// </code>
/// The board is at rest when the page's input lock is off, no board animation runs and the
/// dead-board notice is not open. Asking the move search shows no hint on the board. When a
/// level-clear or game-over window has flown in, the line "window=clear" or "window=over" follows.
/// </summary>
internal sealed class GameCheckScene : IDesktopScene
{
    // The check keeps its settings in a folder of its own, never in the player's, and removes it at the end.
    private static readonly string s_settings = Path.Combine(Path.GetTempPath(), "orchard-dash-check", Guid.NewGuid().ToString("N"));
    private readonly GameDesktopScene _game = new(s_settings);
    private AutoPlay? _autoPlay;

    /// <summary>Starts on the menu as the game does (the "menu" scene), reporting the game page's boards once it is reached.</summary>
    public bool FromMenu { get; init; }

    /// <summary>Play on its own: the board's next move whenever it is at rest.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Pauses the level once it is in play, as the pause button does (bench/cpu.sh measures the paused page).</summary>
    public bool Pause { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the least time between two moves, in seconds (0: whenever the board is at rest).</summary>
    public float MoveEvery { get; init; }

    /// <summary>Stays on the menu page the game starts on, as the shipped program does (bench/cpu.sh counts its loop turns).</summary>
    public bool Menu { get; init; }

    public void Build(RaylibHost host)
    {
        _game.Build(host);
        if (Menu)
        {
            // The menu left alone, as the benchmark measures it: nothing of the check's own runs.
            return;
        }

        var report = host.World.CreateObject("SettleReport").AddComponent<SettleReport>();
        if (FromMenu)
        {
            // As the game starts, on the menu: the report follows the game page once one is shown.
            report.Control = _game.Scene!.Control;
            return;
        }

        // The check plays the board: it starts on the game page rather than on the menu.
        _game.Scene!.Control.ShowGamePage();
        report.Page = _game.Scene!.Page;
        if (Pause)
        {
            host.World.CreateObject("PauseOnce").AddComponent<PauseOnce>().Page = _game.Scene!.Page;
        }

        if (Autoplay)
        {
            _autoPlay = host.World.CreateObject("AutoPlay").AddComponent<AutoPlay>();
            _autoPlay.Page = _game.Scene!.Page;
            _autoPlay.MoveEvery = MoveEvery;
        }
    }

    /// <summary>
    /// Stops the level clock's countdown where it stands, as the pause window does but with the
    /// board left in play: without the clock's tick nothing on the page moves unless played, so a
    /// test can wait for a still picture. Runs on the frame thread.
    /// </summary>
    public void HoldClock() => _game.Scene?.Page?.time_mc?.UpdateTimer?.PauseTimer();

    public void Quit(IHostClock clock) => _game.Quit(clock);

    /// <summary>
    /// Makes one change of the page's own, on the frame thread: "hint" (the hint button's mark on
    /// two pieces), "toast" (a toast of the native layer), "menu" (the slide back to the menu
    /// page) and "game" (the slide to a new game page). False for an unknown name or no page.
    /// </summary>
    public bool Do(string name)
    {
        var scene = _game.Scene;
        switch (name)
        {
            case "hint" when scene?.Page is { IsDestroyed: false } page:
                page.searchHandle();
                return true;
            case "toast" when NativeActivity.Current is DesktopNativeLayer native:
                native.Overlay.Toast("Saved to the leaderboard", 1.5f);
                return true;
            case "menu" when scene is not null:
                scene.Control.BackChangePage("menu", new ParamTable());
                return true;
            case "game" when scene is not null:
                scene.Control.GoToPage(GameControl.MAIN_INDEX, new ParamTable());
                return true;
            default:
                return false;
        }
    }

    public void Shutdown()
    {
        _autoPlay?.Report();
        _game.Shutdown();
        try
        {
            Directory.Delete(s_settings, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Makes the move the board model finds whenever the board is at rest, and goes on to the next
/// level (or plays again) when a level ends. From 10 s of play on it
/// counts the process's gen0 collections and the turns, and writes them at the end
/// ("play: N turns, M gen0 collections in S s").
/// </summary>
internal sealed class AutoPlay : Behaviour
{
    private const float WarmUp = 10f;

    public MainPage? Page;

    /// <summary>The least time between two moves, in seconds.</summary>
    public float MoveEvery;

    private int _collections = -1;
    private int _turns;
    private float _moved = float.NegativeInfinity;
    private WindowsBase? _answered;
    private float _from;

    /// <summary>Writes what was counted.</summary>
    public void Report()
    {
        if (_collections >= 0)
        {
            Console.WriteLine($"play: {_turns} turns, {GC.CollectionCount(0) - _collections} gen0 collections in {Now - _from:F0} s");
        }
    }

    protected override void Update()
    {
        if (_collections < 0 && Now >= WarmUp)
        {
            _collections = GC.CollectionCount(0);
            _from = Now;
        }

        // A level's end window, once it has flown in, is answered as a player going on would:
        // "Next Level" after a clear, "Play Again" after a time-out.
        WindowsBase? end = Page is { IsDestroyed: false } page ? (WindowsBase?)page.ClearWin_Obj ?? page.OverWin_Obj : null;
        if (end is not null && end != _answered && Tween.Count(end.gameObject) == 0)
        {
            _answered = end;
            if (end is ClearWin clear)
            {
                clear.NextHandle();
            }
            else if (end is OverWin over)
            {
                over.NextHandle();
            }

            return;
        }

        if (Now < _moved + MoveEvery
            || Page is not { IsDestroyed: false, changing: false, BoardTimerCount: 0, NoMoreWin_Obj: null, map: { } map }
            || !map.findRoad() || map.hintArray is not [var from, var to])
        {
            return;
        }

        var (r1, c1) = Map.ParseCellKey(from);
        var (r2, c2) = Map.ParseCellKey(to);
        Page.onMoveToDirection(r2 < r1 ? 1 : r2 > r1 ? 3 : c2 < c1 ? 0 : 2, r1, c1);

        // Counted only when the page took the move (not between a level's end and the next tip).
        _turns += _collections >= 0 && Page.changing ? 1 : 0;
        _moved = Page.changing ? Now : _moved;
    }

    // Between moves spaced out in time it rests until the next is due (the board's own work
    // wakes the loop meanwhile); playing continuously it looks at every frame.
    protected override float NextWakeTime(float now) => MoveEvery > 0f ? MathF.Max(now, _moved + MoveEvery) : now;
}

/// <summary>Prints a report once each time the game page's board comes to rest.</summary>
internal sealed class SettleReport : Behaviour
{
    public MainPage? Page;

    /// <summary>When set, the report follows the game page this controller shows (a new visit starts the count again).</summary>
    public GameControl? Control;

    private bool _atRest;
    private int _settles;
    private WindowsBase? _reported;

    /// <summary>The report of a board at rest; see <see cref="GameCheckScene"/>.</summary>
    public static string Describe(int settle, MainPage page)
    {
        var grid = page.mapArray!;
        var map = page.map!;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"settled={settle}\nboard=");
        for (var r = 0; r < grid.Count; r++)
        {
            if (r > 0)
            {
                text.Append('/');
            }

            foreach (var kind in grid[r])
            {
                text.Append((char)('0' + (kind % 10)));
            }
        }

        text.Append(CultureInfo.InvariantCulture, $"\nscore={page.score}\nhint=");
        if (map.findRoad() && map.hintArray is [var from, var to])
        {
            var (r1, c1) = Map.ParseCellKey(from);
            var (r2, c2) = Map.ParseCellKey(to);
            text.Append(CultureInfo.InvariantCulture, $"{r1},{c1}>{r2},{c2}");
        }
        else
        {
            text.Append("none");
        }

        text.Append("\nnomove=");
        text.Append(FindSwapWithoutLine(grid) is var (a, b, c, d)
            ? string.Create(CultureInfo.InvariantCulture, $"{a},{b}>{c},{d}")
            : "none");
        text.Append("\ngoal=");
        text.Append(FindGoalSwap(grid, page.mission) is var (g1, g2, g3, g4)
            ? string.Create(CultureInfo.InvariantCulture, $"{g1},{g2}>{g3},{g4}")
            : "none");
        return text.ToString();
    }

    /// <summary>
    /// The swap of side neighbours that clears the most pieces of kinds whose target is not met,
    /// scanning rows from the top; any swap that makes a line when none helps; null without one.
    /// </summary>
    public static (int R1, int C1, int R2, int C2)? FindGoalSwap(List<List<int>> grid, Mission? mission)
    {
        var scratch = new Map();
        scratch.mapArray = new List<List<int>>(grid.Count);
        foreach (var row in grid)
        {
            scratch.mapArray.Add(new List<int>(row));
        }

        var cells = scratch.mapArray;
        (int, int, int, int)? best = null;
        var bestGain = -1;
        for (var r = 0; r < cells.Count; r++)
        {
            for (var c = 0; c < cells[r].Count; c++)
            {
                foreach (var (r2, c2) in new[] { (r, c + 1), (r + 1, c) })
                {
                    if (r2 >= cells.Count || c2 >= cells[r].Count || cells[r][c] == cells[r2][c2])
                    {
                        continue;
                    }

                    (cells[r][c], cells[r2][c2]) = (cells[r2][c2], cells[r][c]);
                    var gain = -1;
                    if (scratch.findCancel())
                    {
                        gain = 0;
                        foreach (var key in scratch.cancelArray!)
                        {
                            var (kr, kc) = Map.ParseCellKey(key);
                            var kind = cells[kr][kc];
                            if (mission?.iconArr.Find(i => i.index == kind) is { isReachTarget: false })
                            {
                                gain++;
                            }
                        }
                    }

                    (cells[r][c], cells[r2][c2]) = (cells[r2][c2], cells[r][c]);
                    if (gain > bestGain)
                    {
                        bestGain = gain;
                        best = (r, c, r2, c2);
                    }
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The first swap of side neighbours of different kinds, scanning rows from the top, after
    /// which the board model finds no line; null when every such swap makes one.
    /// </summary>
    public static (int R1, int C1, int R2, int C2)? FindSwapWithoutLine(List<List<int>> grid)
    {
        var scratch = new Map();
        scratch.mapArray = new List<List<int>>(grid.Count);
        foreach (var row in grid)
        {
            scratch.mapArray.Add(new List<int>(row));
        }

        var cells = scratch.mapArray;
        for (var r = 0; r < cells.Count; r++)
        {
            for (var c = 0; c < cells[r].Count; c++)
            {
                if (c + 1 < cells[r].Count && MakesNoLine(scratch, r, c, r, c + 1))
                {
                    return (r, c, r, c + 1);
                }

                if (r + 1 < cells.Count && MakesNoLine(scratch, r, c, r + 1, c))
                {
                    return (r, c, r + 1, c);
                }
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (Control?.CurrentPage is MainPage shown && shown != Page)
        {
            Page = shown;
            _atRest = false;
            _settles = 0;
        }

        if (Page is not { IsDestroyed: false } page)
        {
            return;
        }

        var atRest = !page.changing && page.BoardTimerCount == 0 && page.NoMoreWin_Obj is null
            && page.map is not null && page.mapArray is not null && page.MapHas is not null;
        if (atRest && !_atRest)
        {
            Console.WriteLine(Describe(++_settles, page));
        }

        _atRest = atRest;

        // An end window is reported once its buttons are wired, when its fly-in has ended.
        WindowsBase? end = (WindowsBase?)page.ClearWin_Obj ?? page.OverWin_Obj;
        if (end is not null && end != _reported && Tween.Count(end.gameObject) == 0)
        {
            _reported = end;
            Console.WriteLine(end is ClearWin ? "window=clear" : "window=over");
        }
    }

    // Once at rest, the next change comes from a step that runs this again anyway.
    protected override float NextWakeTime(float now) => _atRest || (Page is null && Control is not null) ? float.PositiveInfinity : now;

    private static bool MakesNoLine(Map scratch, int r1, int c1, int r2, int c2)
    {
        var cells = scratch.mapArray;
        var a = cells[r1][c1];
        var b = cells[r2][c2];
        if (a == b)
        {
            return false;
        }

        cells[r1][c1] = b;
        cells[r2][c2] = a;
        var line = scratch.findCancel();
        cells[r1][c1] = a;
        cells[r2][c2] = b;
        return !line;
    }
}

/// <summary>Presses the page's pause once, when the level is first in play, and then rests.</summary>
internal sealed class PauseOnce : Behaviour
{
    public MainPage? Page;

    private bool _done;

    protected override void Update()
    {
        if (_done || Page is not { IsDestroyed: false, TipwinObj: null, MapHas: not null } page || !StaticData.isGameStart || StaticData.isGamePause)
        {
            return;
        }

        _done = true;
        page.pauseHandle();
    }

    protected override float NextWakeTime(float now) => _done ? float.PositiveInfinity : now;
}
