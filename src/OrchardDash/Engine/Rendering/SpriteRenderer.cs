namespace OrchardDash.Engine;

/// <summary>Draws a picture at its object's transform, sorted by layer, order and tree order.</summary>
/// <remarks>Each setter that changes a value moves <see cref="SceneChanges"/>.</remarks>
public sealed class SpriteRenderer : Component
{
    private string _sortingLayerName = "Default";
    private Picture? _picture;
    private bool _enabled = true;
    private Color4 _color = Color4.White;
    private int _sortingOrder;

    public Picture? picture
    {
        get => _picture;
        set
        {
            if (!ReferenceEquals(_picture, value))
            {
                _picture = value;
                SceneChanges.Touch();
            }
        }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                SceneChanges.Touch();
            }
        }
    }

    /// <summary>The material colour: a tint and the alpha the picture is drawn with.</summary>
    public Color4 color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SceneChanges.Touch();
            }
        }
    }

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            if (_sortingLayerName == value)
            {
                return;
            }

            _sortingLayerName = value;
            sortingLayerIndex = SortingLayers.IndexOf(value);
            SceneChanges.Touch();
        }
    }

    public int sortingLayerIndex { get; private set; }

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                SceneChanges.Touch();
            }
        }
    }
}
