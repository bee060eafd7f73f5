namespace OrchardDash;

/// <summary>
/// The design page (480 × 800 pixels, origin top-left, y down) and its conversions to the
/// engine's world (100 design pixels per unit, y up, design (240, 400) at the origin).
/// </summary>
public static class CoordinateSystem
{
    public static readonly float Game_Width = 4.8f;
    public static readonly float Game_Height = 8f;
    public static readonly float Game_DesignW = 480f;
    public static readonly float Game_DesignH = 800f;

    static CoordinateSystem() => Reset();

    public static float XRatio;
    public static float YRatio;
    public static float Clip_width;
    public static float Clip_height;

    /// <summary>Design x to centred x (x − 240).</summary>
    public static float FlashXToWorldX(float x) => x + (Game_DesignW * -0.5f);

    /// <summary>Design y to centred y (400 − y).</summary>
    public static float FlashYToWorldY(float y) => (Game_DesignH * 0.5f) - y;

    /// <summary>Centred x to design x.</summary>
    public static float WorldXToFlashX(float x) => (Game_DesignW * 0.5f) + x;

    /// <summary>Centred y to design y.</summary>
    public static float WorldYToFlashY(float y) => (Game_DesignH * 0.5f) - y;

    /// <summary>Design pixels to world units.</summary>
    public static float getRealPos(float DesignW) => DesignW / 100f;

    public static float DesignToRealX(float dX) => XRatio * dX;

    public static float DesignToRealY(float dY) => YRatio * dY;

    /// <summary>Records the visible part of the design page and the ratios to it.</summary>
    public static void Reinit(float ClipW, float ClipH)
    {
        Clip_width = ClipW;
        Clip_height = ClipH;
        XRatio = Game_DesignW / ClipW;
        YRatio = Game_DesignH / ClipH;
    }

    /// <summary>The adaptation's start values (a new game world, a test); the only copy of them.</summary>
    internal static void Reset()
    {
        XRatio = 1f;
        YRatio = 1f;
        Clip_width = Game_DesignW;
        Clip_height = Game_DesignH;
    }
}
