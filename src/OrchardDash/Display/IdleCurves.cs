using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The phase machine and curves that the two idle animations (<see cref="BaseAnim"/>,
/// <see cref="BaseSpriteAnim"/>) share. A swing has four phases: up by <c>up</c> over
/// <c>upTime</c>, back, down by <c>down</c> over <c>downTime</c>, back. Each phase times itself
/// from its first frame: its start is 0 until that frame latches it.
/// </summary>
internal static class IdleCurves
{
    /// <summary>
    /// Seconds since the phase began, in <paramref name="elapsed"/>; false on the phase's first
    /// frame, which only latches <paramref name="phaseStart"/>.
    /// </summary>
    public static bool Elapsed(ref float phaseStart, float now, out float elapsed)
    {
        if (phaseStart == 0f)
        {
            phaseStart = now;
            elapsed = 0f;
            return false;
        }

        elapsed = now - phaseStart;
        return true;
    }

    /// <summary>The value <paramref name="elapsed"/> seconds into a swing's <paramref name="phase"/> around <paramref name="origin"/>.</summary>
    public static float Swing(float origin, int phase, float elapsed, float up, float upTime, float down, float downTime) => phase switch
    {
        0 => origin + (elapsed / upTime * up),
        1 => origin + up - (elapsed / upTime * up),
        2 => origin - (elapsed / downTime * down),
        _ => origin - down + (elapsed / downTime * down),
    };

    /// <summary>How long a swing's phase lasts.</summary>
    public static float PhaseTime(int phase, float upTime, float downTime) => phase < 2 ? upTime : downTime;

    /// <summary>The phase after <paramref name="phase"/>; the fourth wraps to the first.</summary>
    public static int NextPhase(int phase) => phase < 3 ? phase + 1 : 0;

    public static void SetLocalY(Transform t, float y) => t.localPosition = new Vector3(t.localPosition.X, y, 0f);

    public static void SetScale(Transform t, float s) => t.localScale = new Vector3(s, s, 0f);
}
