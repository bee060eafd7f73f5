using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Play without a mouse: a visible focus on one button of the window on top (or of the game page
/// when no window stands over it), on the controller's object beside <see cref="DesktopKeys"/>.
/// Tab, Shift+Tab and the arrows (and so the pad's d-pad and stick) move it through the shown
/// buttons in reading order; Enter and Space (the pad's A) press the focused button through the
/// same click a player makes; the pointer moving onto a button moves the focus there (on the game
/// page, moving off its buttons hides it again, so Enter picks on the board). The focus
/// shows from the first such key or hover on, and starts at the window's default button. On the
/// game page with no window on top the arrows belong to the board's cursor: they hide the focus
/// and go on to it, and only Tab shows the focus on the page's buttons.
/// </summary>
/// <remarks>
/// It listens at <see cref="KeyOrder"/>, above a popup and the board's keys, and takes Enter and
/// Space only while the focus shows on a live button; Esc and everything else go on. The mark is
/// a <see cref="FocusGlow"/> picture under the focused button, on its layer and order, so it moves,
/// dims and goes away with the button.
/// </remarks>
public sealed class ButtonFocus : Behaviour
{
    /// <summary>The keyboard order the focus listens at.</summary>
    public const int KeyOrder = 25;

    /// <summary>The name of the mark's object under the focused button.</summary>
    public const string GlowName = "FocusGlow";

    // Buttons whose centres lie this close in height (world units) share a row.
    private const float RowTolerance = 0.05f;

    private static readonly Comparison<GameButton> s_readingOrder = ReadingOrder;

    private readonly List<GameButton> _buttons = new();
    private GameControl? _control;
    private Component? _scope;
    private bool _scopeIsPage;
    private GameButton? _focused;
    private GameButton? _marked;
    private GameObject? _glow;
    private Vector2 _pointerSeen = new(float.NaN, float.NaN);

    /// <summary>The button with the focus, shown or not.</summary>
    public GameButton? Focused => _focused;

    /// <summary>True while the focus shows.</summary>
    public bool Shown { get; private set; }

    /// <summary>Frame phase 3: starts listening.</summary>
    protected internal override void Start()
    {
        _control = gameObject.GetComponent<GameControl>();
        world!.Keyboard.Subscribe(this, OnKey, KeyOrder);
    }

    /// <summary>Frame phase 6, after the tweens and routines: follows the window on top and the pointer, and keeps the mark on the focused button.</summary>
    protected internal override void LateUpdate()
    {
        FollowScope();
        FollowPointer();
        ShowMark();
    }

    /// <summary>It needs no frame of its own: what it follows changes only in frames that run anyway.</summary>
    protected internal override float NextWakeTime(float now) => float.PositiveInfinity;

    protected internal override void OnDestroy() => RemoveMark();

    private bool OnKey(GameKey key)
    {
        if (_control is not { IsSliding: false })
        {
            return false;
        }

        FollowScope();
        var taken = key switch
        {
            GameKey.Tab => Move(+1),
            GameKey.ShiftTab => Move(-1),
            GameKey.Right or GameKey.Down => Arrow(+1),
            GameKey.Left or GameKey.Up => Arrow(-1),
            GameKey.Enter or GameKey.Space => Shown && DesktopKeys.Press(_focused),
            _ => false,
        };
        ShowMark();
        return taken;
    }

    private bool Arrow(int step)
    {
        if (_scopeIsPage && _scope is MainPage)
        {
            // The board's cursor has the arrows.
            Shown = false;
            return false;
        }

        return Move(step);
    }

    // The first key shows the focus where it is; the next ones move it.
    private bool Move(int step)
    {
        if (_scope is null)
        {
            return false;
        }

        Collect();
        if (_buttons.Count == 0)
        {
            // A window with nothing to press yet still keeps its keys from what stands behind it.
            return !_scopeIsPage;
        }

        var at = _focused is null ? -1 : _buttons.IndexOf(_focused);
        if (at < 0)
        {
            _focused = Default();
        }
        else if (Shown)
        {
            _focused = _buttons[(at + step + _buttons.Count) % _buttons.Count];
        }

        Shown = true;
        return true;
    }

    private void FollowScope()
    {
        var (scope, isPage) = TopScope();
        if (scope != _scope)
        {
            _scope = scope;
            _scopeIsPage = isPage;
            _focused = null;

            // Over the board the focus waits for Tab; a window keeps the focus a player was using.
            if (isPage)
            {
                Shown = false;
            }
        }

        if (scope is null)
        {
            _focused = null;
            return;
        }

        if (_focused is null || !Pressable(_focused))
        {
            Collect();
            _focused = Default();
        }
    }

    private void FollowPointer()
    {
        var pointer = world!.Pointer;
        var at = pointer.Position;
        if (at == _pointerSeen)
        {
            return;
        }

        _pointerSeen = at;
        if (pointer.IsDown || _scope is null)
        {
            return;
        }

        Collect();
        if (pointer.HitTest(at)?.GetComponent<GameButton>() is { } hovered && _buttons.Contains(hovered))
        {
            _focused = hovered;
            Shown = true;
        }
        else if (_scopeIsPage)
        {
            // Over the board the keys belong to the board again once the pointer leaves the buttons.
            Shown = false;
        }
    }

    private void ShowMark()
    {
        var want = Shown ? _focused : null;
        if (want == _marked && (want is null || _glow is { IsDestroyed: false }))
        {
            return;
        }

        RemoveMark();
        _marked = want;
        if (want is null || want.gameObject.GetComponent<SpriteRenderer>() is not { } face
            || want.gameObject.GetComponent<BoxCollider2D>() is not { } box)
        {
            return;
        }

        // The mark lies round the visible face, on the button's own layer and order, after its face
        // in the tree, so the label stays in front of it.
        _glow = world!.CreateObject(GlowName, want.transform);
        _glow.transform.localPosition = new Vector3(box.offset.X, box.offset.Y, 0f);
        var glow = _glow.AddComponent<SpriteRenderer>();
        glow.picture = FocusGlow.For(FaceSize(face.picture, box));
        glow.sortingLayerName = face.sortingLayerName;
        glow.sortingOrder = face.sortingOrder;
        glow.color = new Color4(1f, 1f, 1f, face.color.A);
    }

    // The art's visible body without its shadow margin, in design pixels; else what the collider covers.
    private static Vector2 FaceSize(Picture? art, BoxCollider2D box)
        => art is not null && GameAssets.Shared.TryPicture(art.Name, out _)
            ? GameAssets.Shared.Face(art.Name)
            : box.size * 100f;

    private void RemoveMark()
    {
        if (_glow is { IsDestroyed: false } glow)
        {
            glow.Destroy();
        }

        _glow = null;
        _marked = null;
    }

    // The window on top and its buttons, or the game page's own when no window stands over it.
    private (Component? Scope, bool IsPage) TopScope()
    {
        var page = _control?.CurrentPage;
        if (page is null || page.IsDestroyed)
        {
            return (null, false);
        }

        if (page.PopupObj is { IsDestroyed: false } popup)
        {
            return (popup, false);
        }

        return page switch
        {
            MenuPage menu => (menu.OpenWindow is { IsDestroyed: false } w ? w : null, false),
            MainPage game => game.PausedWin_Obj is { IsDestroyed: false } paused ? (paused, false)
                : game.ClearWin_Obj is { IsDestroyed: false } clear ? (clear, false)
                : game.OverWin_Obj is { IsDestroyed: false } over ? (over, false)
                : game.TipwinObj is { IsDestroyed: false } tip ? (tip, false)
                : game.NoMoreWin_Obj is { IsDestroyed: false } notice ? (notice, false)
                : (game, true),
            _ => (null, false),
        };
    }

    private GameButton? Default()
    {
        var preferred = _control?.CurrentPage is { } page ? DesktopKeys.DefaultButton(page) : null;
        return preferred is not null && _buttons.Contains(preferred) ? preferred : _buttons.Count > 0 ? _buttons[0] : null;
    }

    // The scope's shown buttons in reading order: rows from the top, each from the left. The
    // page's own buttons leave out those of its windows.
    private void Collect()
    {
        _buttons.Clear();
        if (_scope is { IsDestroyed: false } scope)
        {
            Gather(scope.transform, _buttons, skipWindows: _scopeIsPage);
            _buttons.Sort(s_readingOrder);
        }
    }

    private static void Gather(Transform t, List<GameButton> into, bool skipWindows)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf || (skipWindows && go.GetComponent<WindowsBase>() is not null))
        {
            return;
        }

        if (go.GetComponent<GameButton>() is { } button && Pressable(button))
        {
            into.Add(button);
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Gather(children[i], into, skipWindows);
        }
    }

    // Shown with a press box; a button locked by its own click keeps the focus it has.
    private static bool Pressable(GameButton button)
        => !button.IsDestroyed && button.isActiveAndEnabled && button.gameObject.GetComponent<BoxCollider2D>() is not null;

    private static int ReadingOrder(GameButton a, GameButton b)
    {
        var pa = a.transform.position;
        var pb = b.transform.position;
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance)
        {
            return pb.Y.CompareTo(pa.Y);
        }

        return pa.X.CompareTo(pb.X);
    }
}
