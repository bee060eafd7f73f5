using System.Runtime;

namespace OrchardDash.Desktop;

/// <summary>
/// The runtime's start-up profile: which methods were compiled while the game last ran, kept in
/// the user's cache folder and written when the game exits. With one, the runtime compiles those
/// methods again on a background thread from the first moment of the next start (multi-core
/// JIT), so that the main thread finds them ready instead of compiling each as it first calls
/// it. Without one (the first start, or a folder that cannot be written) the game starts as it
/// would without this; a profile left by another build of the game is ignored by the runtime.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts using and recording the profile; returns its folder, or null when there is none to use.</summary>
    public static string? Start()
    {
        var folder = CacheFolder();
        if (folder is null)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        return folder;
    }

    /// <summary>The game's cache folder (also the sound cache's), or null when the user has none.</summary>
    internal static string? CacheFolder()
        => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Folder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : LocalFolder();

    /// <summary>
    /// The game's cache folder on a freedesktop system: "orchard-dash" in $XDG_CACHE_HOME when
    /// that is an absolute path, else in ~/.cache; null without a home folder.
    /// </summary>
    internal static string? Folder(Func<string, string?> environment, string home)
    {
        var cache = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(cache) && Path.IsPathFullyQualified(cache))
        {
            return Path.Combine(cache, "orchard-dash");
        }

        return string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) ? null : Path.Combine(home, ".cache", "orchard-dash");
    }

    /// <summary>Elsewhere, a cache folder in the local application data.</summary>
    private static string? LocalFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return local.Length == 0 ? null : Path.Combine(local, "orchard-dash", "cache");
    }
}
