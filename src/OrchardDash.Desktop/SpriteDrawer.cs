using System.Numerics;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>The texture behind a picture, kept in <see cref="Picture.BackendHandle"/>.</summary>
internal sealed class PictureTexture
{
    public Texture2D Texture;

    /// <summary>The pixel array the texture was made from (null for a file), so that new pixels are noticed.</summary>
    public byte[]? Source;

    /// <summary>True when the picture could not be loaded; it is then skipped without retrying.</summary>
    public bool Failed;

    /// <summary>True when the texture has mipmaps and filters trilinearly.</summary>
    public bool Mipmapped;

    /// <summary>The texture's width over the picture's: below 1 for a big picture kept at the size it is drawn.</summary>
    public float Scale = 1f;
}

/// <summary>
/// Draws the engine's draw list into the page: each picture placed through the main camera as
/// <see cref="Camera.WorldToScreenPoint"/> maps world to screen, turned, scaled (a negative scale
/// mirrors) about its pivot and tinted by its renderer's colour. Textures are made on first use
/// with premultiplied alpha, so that filtering and mipmaps leave no dark fringes, from pixels read
/// ahead by a <see cref="PicturePreloader"/> when it has them. A picture drawn at less than half
/// its texture's size (see <see cref="MinifyThreshold"/>) gets mipmaps made on the CPU and
/// trilinear filtering; the others filter bilinearly from the full picture.
/// </summary>
internal sealed class SpriteDrawer : IDisposable
{
    // Below this share of its texture's size a picture gets mipmaps and trilinear filtering. From
    // half its size up, one bilinear sample of the full picture reads every texel under a pixel
    // (at one half exactly it is the 2 x 2 box filter), so the 2x art drawn at the page's usual
    // scale needs neither the mipmaps' memory nor trilinear filtering's second fetch.
    private const float MinifyThreshold = 0.5f;

    /// <summary>
    /// Pictures of at least this many pixels are kept at the size they are drawn when that is
    /// smaller than their own (the backgrounds and panels of 2x art in a window of ordinary size).
    /// </summary>
    internal const int BigPicturePixels = 500_000;

    // A big picture is sized down only when the page shows it at less than this share of its size.
    private const float SizeDownBelow = 0.9f;

    // Room above the page's own scale for a picture that swells a little (a window's panel
    // overshooting as it flies in) before it needs its texture made again, larger.
    private const float Headroom = 1.1f;

    private readonly EngineLog _log;
    private readonly PicturePreloader? _preloaded;
    private readonly List<PictureTexture> _loaded = new();

    public SpriteDrawer(EngineLog log, PicturePreloader? preloaded = null)
    {
        _log = log;
        _preloaded = preloaded;
    }

    /// <summary>Number of textures uploaded so far.</summary>
    public int TextureCount => _loaded.Count;

    /// <summary>
    /// Textures made again for a picture that had one (new pixels, another size, mipmaps): items
    /// drawn before with the old texture would now look different.
    /// </summary>
    public long Remakes { get; private set; }

    /// <summary>
    /// Draws the list's items into the page, whose top-left corner is at (<paramref name="x"/>,
    /// <paramref name="y"/>) of the surface drawn on, clipped to <paramref name="clip"/> (in page
    /// pixels); with <paramref name="meetingOnly"/> only the items whose bounds meet it. Call
    /// between BeginDrawing (or BeginTextureMode) and its end.
    /// </summary>
    public void Draw(World world, DrawList list, int x, int y, in PageRect clip, bool meetingOnly)
    {
        var camera = world.MainCamera;
        if (camera is null || clip.IsEmpty || list.Count == 0)
        {
            return;
        }

        var screen = world.Screen;
        var halfHeight = camera.orthographicSize;
        var halfWidth = halfHeight * camera.aspect;
        if (halfHeight <= 0f || halfWidth <= 0f)
        {
            return;
        }

        // Screen pixels per world unit, as the camera maps them.
        var kx = screen.Width / (2f * halfWidth);

        Raylib.BeginScissorMode(x + clip.X, y + clip.Y, clip.Width, clip.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            if (!meetingOnly || items[i].Bounds.Intersects(clip))
            {
                DrawItem(in items[i], x, y, kx);
            }
        }

        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        foreach (var t in _loaded)
        {
            if (t.Texture.Id != 0)
            {
                Raylib.UnloadTexture(t.Texture);
                t.Texture = default;
            }
        }

        _loaded.Clear();
    }

    private void DrawItem(in DrawItem item, int x, int y, float kx)
    {
        var picture = item.Picture;
        var width = item.PageSize.X;
        var height = item.PageSize.Y;
        if (width < 0.01f || height < 0.01f)
        {
            return;
        }

        // Screen pixels per picture pixel, along the axis that needs more.
        var need = MathF.Max(width / picture.Width, height / picture.Height);
        var texture = TextureOf(picture, need, kx);
        if (texture is null)
        {
            return;
        }

        ref var tex = ref texture.Texture;
        var sx = item.Scale.X;
        var sy = item.Scale.Y;

        // A negative scale mirrors the picture in its box, which moves the pivot to the other side.
        var pivot = picture.Pivot;
        var source = new Rectangle(0f, 0f, sx < 0f ? -tex.Width : tex.Width, sy < 0f ? -tex.Height : tex.Height);
        var origin = new Vector2((sx < 0f ? 1f - pivot.X : pivot.X) * width, (sy < 0f ? 1f - pivot.Y : pivot.Y) * height);
        var dest = new Rectangle(x + item.PagePosition.X, y + item.PagePosition.Y, width, height);

        // The engine turns counter-clockwise with y up; on the screen, y runs down.
        Raylib.DrawTexturePro(tex, source, dest, origin, -item.Rotation, PremultipliedTint(item.Color));
    }

    private static Color PremultipliedTint(Color4 c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(
            ToByte(Math.Clamp(c.R, 0f, 1f) * a),
            ToByte(Math.Clamp(c.G, 0f, 1f) * a),
            ToByte(Math.Clamp(c.B, 0f, 1f) * a),
            ToByte(a));
    }

    private static byte ToByte(float v) => (byte)((v * 255f) + 0.5f);

    /// <summary>
    /// The size a texture of the picture is kept at (its width over the picture's) on a page of
    /// <paramref name="pagePixelsPerUnit"/> screen pixels per world unit: the full size, or for a
    /// big picture that the page shows smaller, the size it has there at scale 1 with a little
    /// room, in whole 16ths. It depends on the window's size alone, so an animation never remakes it.
    /// </summary>
    internal static float ScaleFor(Picture picture, float pagePixelsPerUnit)
    {
        var atPage = pagePixelsPerUnit / picture.PixelsPerUnit * Headroom;
        if ((long)picture.Width * picture.Height < BigPicturePixels || atPage >= SizeDownBelow)
        {
            return 1f;
        }

        return Math.Clamp(MathF.Ceiling(atPage * 16f) / 16f, 1f / 16f, 1f);
    }

    /// <summary>The size in pixels of a texture of the picture kept at <paramref name="scale"/> of its own, at least 1 x 1.</summary>
    internal static (int Width, int Height) SizeAt(Picture picture, float scale)
        => (Math.Max(1, (int)MathF.Ceiling(picture.Width * scale)), Math.Max(1, (int)MathF.Ceiling(picture.Height * scale)));

    /// <summary>The picture's texture, made (or made again: sized anew, or with mipmaps) as it is drawn now; null when it cannot be.</summary>
    private PictureTexture? TextureOf(Picture picture, float need, float pagePixelsPerUnit)
    {
        // Drawn larger than the page's size allows for: the texture is made at the size drawn.
        var scale = ScaleFor(picture, pagePixelsPerUnit);
        if (need > scale * 1.02f)
        {
            scale = MathF.Min(1f, MathF.Ceiling(need * 16f) / 16f);
        }

        var minified = need < scale * MinifyThreshold;
        if (picture.BackendHandle is PictureTexture known)
        {
            if (ReferenceEquals(known.Source, picture.Rgba)
                && (known.Failed || ((known.Mipmapped || !minified) && need <= known.Scale * 1.02f && (known.Scale >= 1f || known.Scale <= scale * 2f))))
            {
                return known.Failed ? null : known;
            }

            // New pixels replace the old texture; a picture first drawn full size and now smaller
            // is made again with mipmaps.
            Remakes++;
            if (known.Texture.Id != 0)
            {
                Retire(known.Texture);
            }

            known.Texture = default;
            known.Failed = false;
            known.Mipmapped = false;
            Load(picture, known, minified, scale);
            return known.Failed ? null : known;
        }

        var created = new PictureTexture();
        picture.BackendHandle = created;
        _loaded.Add(created);
        Load(picture, created, minified, scale);
        return created.Failed ? null : created;
    }

    /// <summary>
    /// Deletes a texture that is being replaced during the frame. Raylib gathers quads into a batch
    /// and draws it later, each run of quads naming its texture by id: quads of this picture drawn
    /// earlier in the frame (the same letter elsewhere on the page) may still be waiting there. A
    /// deleted id cannot be bound, and GL then draws those quads with whatever texture was bound
    /// before them, another picture's. So the batch is drawn first, while the texture still exists.
    /// </summary>
    private static void Retire(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(texture);
    }

    private void Load(Picture picture, PictureTexture into, bool mipmapped, float scale)
    {
        // Remembered whatever happens, so a picture that fails is not tried again every frame.
        into.Source = picture.Rgba;
        var pixels = _preloaded?.Take(picture);
        if (pixels is not null && picture.Rgba is not null)
        {
            // Given pixels of its own since it was read ahead: those are the ones to draw.
            pixels.Dispose();
            pixels = null;
        }

        var (width, height) = SizeAt(picture, scale);
        if (pixels is not null && pixels.Width < width)
        {
            // Read ahead at a smaller size than it is drawn now: read it again.
            pixels.Dispose();
            pixels = null;
        }

        string? problem = null;
        pixels ??= PicturePixels.Read(picture, out problem);
        if (pixels is null)
        {
            Fail(into, problem ?? $"picture {picture.Name} has no pixels to draw");
            return;
        }

        using (pixels)
        {
            if (pixels.Width != width || pixels.Height != height)
            {
                pixels.Resize(width, height);
            }

            into.Texture = pixels.Upload(mipmapped);
        }

        into.Scale = into.Texture.Id != 0 ? into.Texture.Width / (float)picture.Width : 1f;

        if (into.Texture.Id == 0)
        {
            Fail(into, $"picture {picture.Name}: the texture could not be made");
            return;
        }

        into.Mipmapped = mipmapped;
        Raylib.SetTextureFilter(into.Texture, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(into.Texture, TextureWrap.Clamp);
    }

    private void Fail(PictureTexture into, string line)
    {
        into.Failed = true;
        _log.Write(line);
    }
}
