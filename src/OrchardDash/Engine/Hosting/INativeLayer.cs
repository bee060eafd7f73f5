namespace OrchardDash.Engine;

/// <summary>
/// The native layer of the device: it receives the game's commands. Its answers come back
/// through <see cref="World.PostNativeCallback"/> as named calls on "AndroidManager".
/// </summary>
public interface INativeLayer
{
    void onEvent(string command, string argument);
}
