namespace OrchardDash;

/// <summary>A fruit display object with the idle animations; it adds nothing of its own.</summary>
public class Fruits : BaseAnim
{
}
