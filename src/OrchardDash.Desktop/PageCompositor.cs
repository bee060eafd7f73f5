using System.Runtime.InteropServices;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Keeps the composed page in a texture from frame to frame and redraws in it only the part that
/// changed: the rectangles <see cref="DrawDamage"/> finds between the list on the page and the new
/// one, each cleared to the background and drawn again, clipped, with every item that meets it,
/// in order. The window then gets the bars and the page in one draw. A new page size, a refresh
/// the window system asked for, a new background, a texture made again during the frame or a
/// change over most of the page draws the whole page. With <see cref="RaylibHostOptions.Multisampling"/>
/// the page is drawn straight into the window, whole, every frame (a texture has no multisampling).
/// </summary>
internal sealed partial class PageCompositor : IDisposable
{
    // OpenGL's names for the framebuffer targets and the colour buffer.
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    private const uint TextureTarget2D = 0x0DE1;
    private const int InternalRgba8 = 0x8058;
    private const uint FormatBgra = 0x80E1;
    private const uint TypeUnsignedByte = 0x1401;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int FilterNearest = 0x2600;

    private readonly SpriteDrawer _drawer;
    private readonly EngineLog _log;
    private readonly bool _fullRedraw;
    private readonly bool _direct;
    private readonly bool _verify;
    private readonly DrawDamage _damage = new();
    private RenderTexture2D _page;
    private RenderTexture2D _check;
    private Color4 _background;

    public PageCompositor(SpriteDrawer drawer, EngineLog log, RaylibHostOptions options)
    {
        _drawer = drawer;
        _log = log;
        _fullRedraw = options.FullRedraw;
        _direct = options.Multisampling;
        _verify = options.VerifyPartialFrames && !_direct;
    }

    /// <summary>Frames of which only a part was drawn again.</summary>
    public long PartialFrames { get; private set; }

    /// <summary>Frames drawn whole.</summary>
    public long WholeFrames { get; private set; }

    /// <summary>With <see cref="RaylibHostOptions.VerifyPartialFrames"/>: partial frames that differed from a whole redraw in some pixel.</summary>
    public long MismatchedFrames { get; private set; }

    /// <summary>
    /// Draws <paramref name="now"/> into the page and presents the window; <paramref name="shown"/>
    /// is the list the page shows. <paramref name="whole"/> asks for the whole page.
    /// </summary>
    public void Present(World world, DrawList shown, DrawList now, Color4 background, bool whole, in PageViewport viewport, Color bars)
    {
        if (viewport.IsEmpty || _direct || PartialFrames + WholeFrames == 0)
        {
            // The first frame goes straight to the window: making the page's texture and the
            // copy's first use (software OpenGL compiles a program for it) wait for the second.
            PresentDirect(world, now, background, viewport, bars);
            return;
        }

        if (_page.Id == 0 || _page.Texture.Width != viewport.Width || _page.Texture.Height != viewport.Height)
        {
            Unload(ref _page);
            _page = LoadPageTarget(viewport.Width, viewport.Height);
            whole = true;
        }

        whole |= _fullRedraw || background != _background;
        _background = background;
        if (!whole)
        {
            _damage.Compute(shown, now, viewport.Width, viewport.Height);
            whole = _damage.Whole;
        }

        var page = new PageRect(0, 0, viewport.Width, viewport.Height);
        if (whole || !DrawParts(world, now, background))
        {
            Compose(_page, world, now, background, page);
            WholeFrames++;
        }
        else
        {
            PartialFrames++;
            if (_verify)
            {
                Verify(world, now, background, page);
            }
        }

        Raylib.BeginDrawing();
        var windowHeight = Raylib.GetRenderHeight();
        if (!viewport.Covers(Raylib.GetRenderWidth(), windowHeight))
        {
            // The copy below writes every pixel of the page: only the bars beside it need a clear.
            ClearColour(bars);
        }

        // Copied pixel for pixel by a blit of the same size (cheaper than a textured quad for a
        // software renderer). Both framebuffers count rows from the bottom.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _page.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        var bottom = windowHeight - viewport.Y - viewport.Height;
        BlitFramebuffer(0, 0, viewport.Width, viewport.Height, viewport.X, bottom, viewport.X + viewport.Width, bottom + viewport.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Unload(ref _page);
        Unload(ref _check);
    }

    private static void Unload(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    /// <summary>
    /// A colour target for the page whose pixels are stored in the window's blue-green-red order
    /// where the OpenGL library allows (its image is given in that order, which Mesa takes as the
    /// storage to keep): a blit of it to the window then needs, for a software renderer, no
    /// conversion of every pixel. Without the loader's entry point, raylib's own.
    /// </summary>
    private static unsafe RenderTexture2D LoadPageTarget(int width, int height)
    {
        var texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)s_texImage2D.Value;
        if (texImage2D == null)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        Rlgl.EnableTexture(texture);
        texImage2D(TextureTarget2D, 0, InternalRgba8, width, height, 0, FormatBgra, TypeUnsignedByte, null);
        Rlgl.TextureParameters(texture, TextureMinFilter, FilterNearest);
        Rlgl.TextureParameters(texture, TextureMagFilter, FilterNearest);
        Rlgl.DisableTexture();
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Unload(ref target);
            return Raylib.LoadRenderTexture(width, height);
        }

        return target;
    }

    // glTexImage2D and glClear as raylib's loader found them, or null.
    private static readonly Lazy<nint> s_texImage2D = new(static () => LoaderEntry("glad_glTexImage2D"));
    private static readonly Lazy<nint> s_clear = new(static () => LoaderEntry("glad_glClear"));

    // An OpenGL function from the pointer raylib's library exports for it, once GL is loaded.
    private static nint LoaderEntry(string slotName)
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, slotName, out var slot))
        {
            return 0;
        }

        return Marshal.ReadIntPtr(slot);
    }

    /// <summary>
    /// Clears the bound framebuffer's colour, within the scissor when one is set. raylib's clear
    /// also clears depth, which nothing here draws with: the window's depth buffer is then never
    /// written, so a software renderer spends no pass on it.
    /// </summary>
    private static unsafe void ClearColour(Color c)
    {
        var clear = (delegate* unmanaged<uint, void>)s_clear.Value;
        if (clear == null)
        {
            Raylib.ClearBackground(c);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBufferBit);
    }

    private static Color Opaque(Color4 c)
        => new(Byte(c.R), Byte(c.G), Byte(c.B), (byte)255);

    private static byte Byte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);

    // Redraws the damaged rectangles; false when a texture was made again meanwhile, which can
    // change how items outside them look: the caller then draws the whole page.
    private bool DrawParts(World world, DrawList now, Color4 background)
    {
        var remakes = _drawer.Remakes;
        Raylib.BeginTextureMode(_page);
        foreach (var rect in _damage.Rects)
        {
            Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
            ClearColour(Opaque(background));
            Raylib.EndScissorMode();
            _drawer.Draw(world, now, 0, 0, rect, meetingOnly: true);
        }

        Raylib.EndTextureMode();
        return _drawer.Remakes == remakes;
    }

    private void Compose(RenderTexture2D target, World world, DrawList list, Color4 background, in PageRect page)
    {
        Raylib.BeginTextureMode(target);
        ClearColour(Opaque(background));
        _drawer.Draw(world, list, 0, 0, page, meetingOnly: false);
        Raylib.EndTextureMode();
    }

    private void PresentDirect(World world, DrawList now, Color4 background, in PageViewport viewport, Color bars)
    {
        Raylib.BeginDrawing();
        ClearColour(bars);
        if (!viewport.IsEmpty)
        {
            Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, Opaque(background));
            _drawer.Draw(world, now, viewport.X, viewport.Y, new PageRect(0, 0, viewport.Width, viewport.Height), meetingOnly: false);
        }

        Raylib.EndDrawing();
        WholeFrames++;
    }

    // Composes the whole page in a second texture and compares every pixel with the partly drawn one.
    private unsafe void Verify(World world, DrawList now, Color4 background, in PageRect page)
    {
        if (_check.Id == 0 || _check.Texture.Width != page.Width || _check.Texture.Height != page.Height)
        {
            Unload(ref _check);
            _check = Raylib.LoadRenderTexture(page.Width, page.Height);
        }

        Compose(_check, world, now, background, page);
        var partial = Raylib.LoadImageFromTexture(_page.Texture);
        var full = Raylib.LoadImageFromTexture(_check.Texture);
        try
        {
            var length = Raylib.GetPixelDataSize(partial.Width, partial.Height, partial.Format);
            var a = new ReadOnlySpan<byte>(partial.Data, length);
            var b = new ReadOnlySpan<byte>(full.Data, length);
            var differ = a.CommonPrefixLength(b);
            if (differ < length)
            {
                MismatchedFrames++;
                var pixel = differ / 4;

                // Rows read back from the bottom up.
                _log.Write($"frame: the partly drawn page differs from a whole redraw at page pixel {pixel % page.Width},{page.Height - 1 - (pixel / page.Width)}");
            }
        }
        finally
        {
            Raylib.UnloadImage(partial);
            Raylib.UnloadImage(full);
        }
    }

    // raylib's own call passes the corners of both rectangles on to glBlitFramebuffer (the names
    // of its parameters notwithstanding), filtering by nearest texel. Raylib-cs binds it without parameters.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
