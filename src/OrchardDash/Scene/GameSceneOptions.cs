using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>What a host hands the scene it builds: its settings store, its device identifier and the player's own settings.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The settings store the game data lives in; a store in memory when null.</summary>
    public ISettingsStore? Store { get; init; }

    /// <summary>The device identifier the host keeps for this machine.</summary>
    public string DeviceIdentifier { get; init; } = "";

    /// <summary>A server base address of the host's own settings, in place of the stored one; none when null.</summary>
    public string? ServerHost { get; init; }

    /// <summary>The player's account text of the host's own settings, sent with the sync requests; none when null.</summary>
    public string? Account { get; init; }

    /// <summary>Told the account key the player took from another machine, for the host to keep; none when null.</summary>
    public Action<string>? AccountChanged { get; init; }
}
