using System.Diagnostics.CodeAnalysis;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The base of every window: an id from a shared pool of twenty, a fly-in chosen by the in/out
/// type that ends in <see cref="WindowsIn"/>, and a fly-out with a result name that ends in
/// <see cref="WindowsOut"/>. A window wires its buttons when it is in and reports to its page
/// when it is out; the page then disposes it.
/// </summary>
public class WindowsBase : AdapteInterface
{
    private const int PoolSize = 20;

    static WindowsBase() => Reset();

    /// <summary>The free ids.</summary>
    public static List<int> Ids;

    /// <summary>The ids of the windows now open, in the order they opened.</summary>
    public static List<int> WinsPool;

    private static int s_overflow;

    public PageInterface? Game;

    /// <summary>1 scale, 2 from the right, 3 from below, 4 from above.</summary>
    public int IOType = 1;

    public int Id;

    private bool _registered;

    /// <summary>The number of open windows.</summary>
    public static int GetWinNum() => WinsPool.Count;

    public static bool Contain(int w_id) => WinsPool.Contains(w_id);

    /// <summary>A full free list and no open window, as a new process starts; the only copy of it.</summary>
    [MemberNotNull(nameof(Ids), nameof(WinsPool))]
    internal static void Reset()
    {
        Ids = NewIds();
        WinsPool = new List<int>();
        s_overflow = 0;
    }

    /// <summary>Takes an id, registers the window as open, places it for the screen and starts the fly-in.</summary>
    public void init()
    {
        if (Id < PoolSize)
        {
            if (Ids.Count > 0)
            {
                var i = world!.Random.Int(0, Ids.Count);
                Id = Ids[i];
                Ids.RemoveAt(i);
            }
            else
            {
                // Every pooled id is taken: an id past the pool keeps the window counted and is never pooled.
                Id = PoolSize + s_overflow++;
            }
        }

        WinsPool.Add(Id);
        _registered = true;
        MoveBy(transform, IOType == 3 ? ScreenAdaptation.clip_height * 2f : ScreenAdaptation.clip_height);

        var table = IOType switch
        {
            1 => new ParamTable { ["scale"] = System.Numerics.Vector3.Zero, ["easeType"] = "easeOutBack", ["time"] = 0.4f },
            2 => new ParamTable { ["x"] = CoordinateSystem.Game_Width, ["easeType"] = "easeOutBack", ["time"] = 0.5f },
            3 => new ParamTable { ["y"] = -CoordinateSystem.Game_Height, ["time"] = 0.5f },
            4 => new ParamTable { ["y"] = CoordinateSystem.Game_Height, ["time"] = 0.5f },
            _ => null,
        };
        if (table is null)
        {
            return;
        }

        table["oncomplete"] = "WindowsIn";
        table["oncompletetarget"] = gameObject;
        if (IOType == 1)
        {
            Tween.ScaleFrom(gameObject, table);
        }
        else
        {
            Tween.MoveFrom(gameObject, table);
        }
    }

    /// <summary>Called when the fly-in ends; each window kind wires its buttons here.</summary>
    public virtual void WindowsIn()
    {
    }

    /// <summary>Starts the fly-out; <paramref name="Type"/> travels with it to <see cref="WindowsOut"/>.</summary>
    public void Hide(string Type)
    {
        var table = IOType switch
        {
            1 => new ParamTable { ["scale"] = System.Numerics.Vector3.Zero, ["easeType"] = "easeInBack", ["time"] = 0.4f },
            2 => new ParamTable { ["x"] = -CoordinateSystem.Game_Width, ["easeType"] = "easeInBack", ["time"] = 0.4f, ["delay"] = 0.1f },
            3 => new ParamTable { ["y"] = -CoordinateSystem.Game_Height, ["time"] = 0.8f, ["delay"] = 0.1f },
            4 => new ParamTable { ["y"] = CoordinateSystem.Game_Height, ["time"] = 0.8f, ["delay"] = 0.1f },
            _ => null,
        };
        if (table is null)
        {
            return;
        }

        table["oncomplete"] = "WindowsOut";
        table["oncompletetarget"] = gameObject;
        table["oncompleteparams"] = Type;
        if (IOType == 1)
        {
            Tween.ScaleTo(gameObject, table);
        }
        else
        {
            Tween.MoveTo(gameObject, table);
        }
    }

    /// <summary>Called when the fly-out ends with its result name; each window kind tells its page here.</summary>
    public virtual void WindowsOut(string Type)
    {
    }

    /// <summary>Gives the id back, unregisters the window, forgets the page and destroys the window.</summary>
    public override void Dispose()
    {
        Release();
        Game = null;
        base.Dispose();
    }

    /// <summary>The button sound, through the page's application controller.</summary>
    protected void PlayButtonSound() => Game?.Control?.Sound?.PlaySound(GameConfig.BubbleClip, 1f, 0f);

    /// <summary>Writes a button's label: a bitmap text under the button on the window layer.</summary>
    protected void AddLabel(Template? font, GameButton? button, string text)
    {
        if (font is null || button is null)
        {
            return;
        }

        var label = Instantiate(font, button.transform).GetComponent<UFont>()
            ?? throw new InvalidOperationException($"the text template of {gameObject.name} carries no UFont");
        label.init(0, text, "wins", 1);
    }

    /// <summary>Sets up a digit display of the window and shows a number on it.</summary>
    protected static void ShowNumber(GameScoreScript? display, int value)
    {
        if (display is null)
        {
            return;
        }

        display.init();
        display.setNumber(value);
    }

    /// <summary>A window destroyed with its page gives its id back too.</summary>
    protected internal override void OnDestroy() => Release();

    private static List<int> NewIds()
    {
        var ids = new List<int>(PoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            ids.Add(i);
        }

        return ids;
    }

    private void Release()
    {
        if (!_registered)
        {
            return;
        }

        _registered = false;
        if (Id < PoolSize && !Ids.Contains(Id))
        {
            Ids.Add(Id);
        }

        WinsPool.Remove(Id);
    }
}
