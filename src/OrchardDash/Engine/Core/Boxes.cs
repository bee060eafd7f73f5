namespace OrchardDash.Engine;

/// <summary>
/// Shared boxes of the small integers and of the two booleans, so that putting them into a
/// <see cref="ParamTable"/> on a frame path allocates nothing. Boxes are never written to, so one
/// box can stand for its value everywhere.
/// </summary>
public static class Boxes
{
    private const int Lowest = -128;
    private const int Highest = 1023;
    private static readonly object[] s_ints = Make();

    public static readonly object True = true;

    public static readonly object False = false;

    /// <summary>A box of <paramref name="value"/>: the shared one from −128 to 1023, a new one otherwise.</summary>
    public static object Int(int value) => value is >= Lowest and <= Highest ? s_ints[value - Lowest] : value;

    public static object Bool(bool value) => value ? True : False;

    private static object[] Make()
    {
        var boxes = new object[Highest - Lowest + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + Lowest;
        }

        return boxes;
    }
}
