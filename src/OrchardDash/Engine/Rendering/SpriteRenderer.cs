namespace OrchardDash.Engine;

/// <summary>Draws a picture at its object's transform, sorted by layer, order and tree order.</summary>
public sealed class SpriteRenderer : Component
{
    private string _sortingLayerName = "Default";

    public Picture? picture { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>The material colour: a tint and the alpha the picture is drawn with.</summary>
    public Color4 color { get; set; } = Color4.White;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            sortingLayerIndex = SortingLayers.IndexOf(value);
        }
    }

    public int sortingLayerIndex { get; private set; }

    public int sortingOrder { get; set; }
}
