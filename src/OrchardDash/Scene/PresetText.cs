using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Writes a text on its <see cref="UFont"/> when the object comes alive, for templates that carry their text.</summary>
public sealed class PresetText : Behaviour
{
    public int Sytle;
    public string Txt = "";
    public string SortName = "";
    public int SortId;

    /// <summary>Runs once the object is alive under its holder, so the text can centre on it.</summary>
    protected internal override void Awake()
    {
        if (gameObject.GetComponent<UFont>() is { } font)
        {
            font.init(Sytle, Txt, SortName, SortId);
        }
    }
}
