using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// The window's own icon (the title bar, the task bar, Alt+Tab), from the picture shipped next
/// to the executable. On macOS a window has none of its own: the Dock shows the bundle's icon.
/// </summary>
internal static unsafe class WindowIcon
{
    public const string FileName = "orchard-dash-icon.png";

    /// <summary>Sets the icon of the open window; without the picture the window keeps the system's.</summary>
    public static void Apply()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (OperatingSystem.IsMacOS() || !File.Exists(path))
        {
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            return;
        }

        // GLFW takes 8-bit RGBA; the picture may have been saved in another layout.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
