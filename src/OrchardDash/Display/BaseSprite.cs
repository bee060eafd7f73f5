namespace OrchardDash;

/// <summary>The display object without events: the level timer and the animated promotional image.</summary>
public class BaseSprite : DisplayObject
{
}
