using System.Globalization;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// What the desktop's native layer shows in the game window, on top of everything (the "FlowAd"
/// layer, above the floating image): a toast or a native dialog's text on a panel near the foot
/// of the page for a few seconds, and the local leaderboard in a window of the game's panels and
/// letters, closed by its button, a press beside it, or a new toast's arrival never. The overlay
/// follows the camera, so it stays in view while pages slide.
/// </summary>
public sealed class NativeOverlay : Behaviour
{
    /// <summary>How long a toast shows.</summary>
    public const float ToastSeconds = 3f;

    /// <summary>How long a native dialog's text shows.</summary>
    public const float DialogSeconds = 5f;

    /// <summary>The fade at the end of a toast.</summary>
    public const float FadeSeconds = 0.3f;

    private const string Layer = "FlowAd";
    private const int ToastOrder = 120;
    private const int BoardOrder = 100;

    private GameAssets? _assets;
    private DisplayKit? _kit;
    private IGlyphRasterizer? _glyphs;
    private GameObject? _toast;
    private float _toastUntil;
    private GameObject? _board;
    private readonly List<string> _rows = new();

    // Written texts are kept, so that opening the window again or a repeated toast makes no new texture.
    private readonly Dictionary<(string Text, int Height, GlyphStyle Style, int Width), Picture> _texts = new();

    /// <summary>Runs once, in the first frame in which the object "AndroidManager" (the bridge) exists.</summary>
    public Action? WhenBridgeReady { get; set; }

    /// <summary>The text of the toast on show, or none.</summary>
    public string? ToastText { get; private set; }

    /// <summary>The toast's object while it shows.</summary>
    public GameObject? ToastObject => _toast is { IsDestroyed: false } t ? t : null;

    /// <summary>The leaderboard window while it is open.</summary>
    public GameObject? BoardObject => _board is { IsDestroyed: false } b ? b : null;

    /// <summary>The lines the open leaderboard window lists (rank and score), top to bottom.</summary>
    public IReadOnlyList<string> BoardRows => _rows;

    /// <summary>The close button of the open leaderboard window.</summary>
    public GameButton? BoardCloseButton { get; private set; }

    /// <summary>Makes the overlay's object in <paramref name="world"/>.</summary>
    public static NativeOverlay Create(World world, GameAssets assets, DisplayKit kit, IGlyphRasterizer? glyphs)
    {
        ArgumentNullException.ThrowIfNull(world);
        var overlay = world.CreateObject("NativeOverlay").AddComponent<NativeOverlay>();
        overlay._assets = assets;
        overlay._kit = kit;
        overlay._glyphs = glyphs;
        return overlay;
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>, replacing a toast on show.</summary>
    public void Toast(string text, float seconds)
    {
        RemoveToast();
        var clean = TextPicture.Clean(text);
        if (clean.Length == 0 || _assets is null || world is null)
        {
            return;
        }

        ToastText = clean;
        _toast = world.CreateObject("NativeToast", transform);
        _toast.transform.localPosition = Design(240f, 668f);
        var words = Text(clean, 44, Glyphs.Letters1, 700, maxLines: 3);
        var panelArt = _assets.Picture("panel_small");
        var panel = Add(_toast, "Panel", panelArt, ToastOrder);
        var w = MathF.Max(words.WorldWidth + 0.36f, 1.6f);
        var h = words.WorldHeight + 0.3f;
        panel.transform.localScale = new Vector3(MathF.Min(w, 4.5f) / panelArt.WorldWidth, h / panelArt.WorldHeight, 1f);
        Add(_toast, "Text", words, ToastOrder + 1);
        _toastUntil = Now + MathF.Max(seconds, 0.5f);
    }

    /// <summary>Opens the leaderboard window listing <paramref name="entries"/>, best first; an open one is renewed.</summary>
    public void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        CloseLeaderboard();
        if (_assets is null || _kit is null || world is null)
        {
            return;
        }

        _rows.Clear();
        for (var i = 0; i < entries.Count; i++)
        {
            _rows.Add((i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + entries[i].Score.ToString(CultureInfo.InvariantCulture));
        }

        _board = world.CreateObject("NativeLeaderboard", transform);

        // The dim covers the page, takes every press meant for the game, and closes the window.
        var dimArt = _assets.Picture("dim");
        var dim = Add(_board, "Dim", dimArt, BoardOrder);
        dim.transform.localScale = new Vector3((CoordinateSystem.Game_Width + 0.4f) / dimArt.WorldWidth, (CoordinateSystem.Game_Height + 0.4f) / dimArt.WorldHeight, 1f);
        dim.GetComponent<SpriteRenderer>()!.color = new Color4(1f, 1f, 1f, 0.75f);
        dim.AddComponent<BoxCollider2D>().size = new Vector2(dimArt.WorldWidth, dimArt.WorldHeight);
        dim.AddComponent<OverlayPress>().Pressed = CloseLeaderboard;

        var panel = Add(_board, "Panel", _assets.Picture("panel_large"), BoardOrder + 1);
        panel.transform.localPosition = Design(240f, 400f);
        var title = Add(_board, "Title", _assets.Picture("panel_title"), BoardOrder + 2);
        title.transform.localPosition = Design(240f, 182f);
        var heading = Add(_board, "Heading", Text("Best scores", 52, Glyphs.Letters0, 560), BoardOrder + 3);
        heading.transform.localPosition = Design(240f, 178f);

        if (_rows.Count == 0)
        {
            var none = Add(_board, "Row", Text("No scores yet", 44, Glyphs.Letters1, 640), BoardOrder + 3);
            none.transform.localPosition = Design(240f, 380f);
        }

        // Rank and score in two columns: the rank right-aligned before the middle, the score after it.
        for (var i = 0; i < entries.Count; i++)
        {
            var style = i == 0 ? Glyphs.HighNum : Glyphs.ScoreNum;
            var y = 246f + (i * 32f);
            var rank = Text((i + 1).ToString(CultureInfo.InvariantCulture) + ".", 42, style, 200);
            var rankRow = Add(_board, "Rank", rank, BoardOrder + 3);
            rankRow.transform.localPosition = Design(200f - (rank.WorldWidth * 50f), y);
            var score = Text(entries[i].Score.ToString(CultureInfo.InvariantCulture), 42, style, 400);
            var scoreRow = Add(_board, "Score", score, BoardOrder + 3);
            scoreRow.transform.localPosition = Design(226f + (score.WorldWidth * 50f), y);
        }

        var close = world.Instantiate(_kit.Button(new ButtonOptions
        {
            Face = _assets.Picture("btn_wide_orange"),
            ObjectName = "Close",
            Anim_type = 0,
            onceClick = true,
            SortName = Layer,
            SortId = BoardOrder + 4,
            Label = "Close",
        }), _board.transform);
        close.transform.localPosition = Design(240f, 590f);
        close.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        BoardCloseButton = close.GetComponent<GameButton>();
        BoardCloseButton?.AddEventListener(Event.EVENT_MOUSE_UP, CloseLeaderboard);
    }

    /// <summary>Closes the leaderboard window, when it is open.</summary>
    public void CloseLeaderboard()
    {
        _board?.Destroy();
        _board = null;
        BoardCloseButton = null;
        _rows.Clear();
    }

    /// <summary>The keyboard order the overlay listens at: above everything of the game.</summary>
    public const int KeyOrder = 30;

    /// <summary>
    /// Frame phase 3: while the leaderboard window is open, Esc, Enter and Space (a pad's B and A)
    /// close it, and the focus keys reach nothing behind it.
    /// </summary>
    protected override void Start() => world?.Keyboard.Subscribe(this, OnKey, KeyOrder);

    private bool OnKey(GameKey key)
    {
        if (BoardObject is null)
        {
            return false;
        }

        if (key is GameKey.Escape or GameKey.Enter or GameKey.Space)
        {
            CloseLeaderboard();
            return true;
        }

        return key is GameKey.Left or GameKey.Up or GameKey.Right or GameKey.Down or GameKey.Tab or GameKey.ShiftTab or GameKey.Pause;
    }

    /// <summary>Frame phase 4: the toast's time and fade, and the bridge's arrival.</summary>
    protected override void Update()
    {
        if (WhenBridgeReady is { } ready && world!.Find(World.NativeCallbackObject) is not null)
        {
            WhenBridgeReady = null;
            ready();
        }

        if (_toast is null)
        {
            return;
        }

        var left = _toastUntil - Now;
        if (left <= 0f)
        {
            RemoveToast();
            return;
        }

        if (left < FadeSeconds)
        {
            DisplayObject.alphaTo(_toast.transform, left / FadeSeconds);
        }
    }

    /// <summary>Frame phase 6: the overlay stays where the camera looks.</summary>
    protected override void LateUpdate()
    {
        if (world?.MainCamera is { } camera)
        {
            var at = camera.transform.position;
            transform.position = new Vector3(at.X, at.Y, 0f);
        }
    }

    /// <summary>
    /// When the overlay next has work: at once while the bridge it waits for exists or the toast
    /// fades, when the toast's fade begins, and at once when the camera has moved away from it;
    /// otherwise not until something else changes (a new object, a toast, a camera move all come
    /// with a step of their own).
    /// </summary>
    protected override float NextWakeTime(float now)
    {
        if (WhenBridgeReady is not null && world?.Find(World.NativeCallbackObject) is not null)
        {
            return now;
        }

        var due = float.PositiveInfinity;
        if (_toast is not null)
        {
            var fade = _toastUntil - FadeSeconds;
            due = now >= fade ? now : fade;
        }

        if (world?.MainCamera is { } camera)
        {
            var at = camera.transform.position;
            var p = transform.position;
            if (at.X != p.X || at.Y != p.Y)
            {
                return now;
            }
        }

        return due;
    }

    private Picture Text(string text, int pixelHeight, GlyphStyle style, int maxWidthPixels, int maxLines = 4)
    {
        var key = (text, pixelHeight, style, maxWidthPixels);
        if (!_texts.TryGetValue(key, out var picture))
        {
            picture = TextPicture.Make(_glyphs, _assets!.FontPath, text, pixelHeight, style, maxWidthPixels, maxLines);
            _texts[key] = picture;
        }

        return picture;
    }

    private void RemoveToast()
    {
        _toast?.Destroy();
        _toast = null;
        ToastText = null;
    }

    private static GameObject Add(GameObject parent, string name, Picture picture, int order)
    {
        var go = parent.world is { } w ? w.CreateObject(name, parent.transform) : new GameObject(name, parent.transform);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.picture = picture;
        renderer.sortingLayerName = Layer;
        renderer.sortingOrder = order;
        return go;
    }

    private static Vector3 Design(float x, float y) => GameTemplates.DesignToLocal(x, y);
}

/// <summary>Calls its action when a press on its object is released.</summary>
internal sealed class OverlayPress : Behaviour
{
    public Action? Pressed { get; set; }

    protected override void OnMouseUp() => Pressed?.Invoke();
}
