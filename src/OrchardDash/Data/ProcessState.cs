namespace OrchardDash;

/// <summary>
/// The one list of the game's process-wide state. Every class that keeps mutable static fields
/// has one <c>internal static void Reset()</c>, the only copy of their initial values (its static
/// constructor calls it); <see cref="ResetAll"/> calls every one of them. A test sets each such
/// field and finds it back after <see cref="ResetAll"/>, so a static that is missing here fails
/// the build's tests. The interval timers' counter (<see cref="IntervalTimer.ID"/>) is left alone:
/// timers are named after it across the whole process.
/// </summary>
internal static class ProcessState
{
    /// <summary>Puts the game's static state back to what a new process starts with (a new game world, a test).</summary>
    internal static void ResetAll()
    {
        StaticData.Reset();
        LevelData.Reset();
        LevelConfig.Reset();
        GameConfig.Reset();
        GameData.Reset();
        NativeActivity.Reset();
        UHttp.Reset();
        Map.Reset();
        publicMethods.Reset();
        CoordinateSystem.Reset();
        ScreenAdaptation.Reset();
        BaseSpriteAnim.Reset();
        PageInterface.Reset();
        WindowsBase.Reset();
        GameControl.Reset();
    }
}
