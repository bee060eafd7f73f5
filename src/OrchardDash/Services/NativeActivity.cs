using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The native layer the game runs in, as the host provides it: what the Android bridge takes as
/// its activity handle at its first <see cref="AndroidInterface.init"/>. Null when there is none,
/// and then no command goes anywhere.
/// </summary>
public static class NativeActivity
{
    public static INativeLayer? Current { get; set; }

    /// <summary>A new process has no native layer until the host binds one.</summary>
    internal static void Reset() => Current = null;
}
