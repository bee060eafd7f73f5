namespace OrchardDash;

/// <summary>A background picture's display object; it adds nothing.</summary>
public class BackGround : Sprite
{
}
