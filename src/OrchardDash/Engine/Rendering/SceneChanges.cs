namespace OrchardDash.Engine;

/// <summary>
/// One counter that moves whenever anything that can change the picture changes: a transform, a
/// renderer's picture, colour, order, layer or enabled flag, an object's activation, parenting or
/// destruction, a picture's pixels, the camera or the screen. A host that remembers the value it
/// last drew at needs no new frame while the value stays. Setting a value to what it already is
/// does not move it. Process-wide (cheap to bump from any object, and correct for one world or
/// several: a change in any of them is a change).
/// </summary>
public static class SceneChanges
{
    private static int s_version;

    /// <summary>The current value; compare with a remembered one.</summary>
    public static int Version => Volatile.Read(ref s_version);

    /// <summary>Notes a change that the counter cannot see (a host's own state, say).</summary>
    public static void Touch() => Interlocked.Increment(ref s_version);
}
