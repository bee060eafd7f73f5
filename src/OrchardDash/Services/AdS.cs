using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>An advert view component; adverts are the native layer's, so nothing makes or uses one.</summary>
public class AdS : Behaviour
{
}
