using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Marks the Game Center object of the iOS bridge; the bridge submits scores only while it exists.</summary>
public class GameCenter : Behaviour
{
}
