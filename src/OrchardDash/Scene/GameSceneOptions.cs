using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Everything a host hands the game: its settings store, its platform and native layer, its data
/// folder and network transport, its letter rasterizer and sounds, its device identifier and the
/// player's own settings. <see cref="GameScene.Build"/> binds it, and nothing else sets what it carries.
/// </summary>
public sealed class GameSceneOptions
{
    /// <summary>The settings store the game data lives in; a store in memory when null.</summary>
    public ISettingsStore? Store { get; init; }

    /// <summary>The platform code the game takes (<see cref="GameConfig.ANDROID"/>, <see cref="GameConfig.IPHONE"/>); the game's own default when null.</summary>
    public int? Platform { get; init; }

    /// <summary>
    /// Makes the native layer the bridge speaks to, once the scene's own objects exist (so what it
    /// adds to the world stands after them); none when null.
    /// </summary>
    public Func<World, INativeLayer>? NativeLayer { get; init; }

    /// <summary>The folder the download cache lives under; the user's data folder + "orchard-dash" when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The transport the world's requests go through; the world's own when null.</summary>
    public IHttpTransport? Transport { get; init; }

    /// <summary>Renders the letter and digit pictures; sizes only (no pixels) when null.</summary>
    public IGlyphRasterizer? Glyphs { get; init; }

    /// <summary>The sound effects and the music; the shared bank when null.</summary>
    public SoundBank? Sounds { get; init; }

    /// <summary>The device identifier the host keeps for this machine.</summary>
    public string DeviceIdentifier { get; init; } = "";

    /// <summary>A server base address of the host's own settings, in place of the stored one; none when null.</summary>
    public string? ServerHost { get; init; }

    /// <summary>The player's account text of the host's own settings, sent with the sync requests; none when null.</summary>
    public string? Account { get; init; }

    /// <summary>Told the account key the player took from another machine, for the host to keep; none when null.</summary>
    public Action<string>? AccountChanged { get; init; }
}
