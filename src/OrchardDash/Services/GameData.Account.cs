using OrchardDash.Shared;

namespace OrchardDash;

/// <summary>The game data's side of the transfer code.</summary>
public static partial class GameData
{
    /// <summary>The transfer code this install shows its player: its account when that is an account key, otherwise empty.</summary>
    public static string TransferCode => AccountKey.IsKey(UserEmails) ? UserEmails : "";

    /// <summary>Puts <paramref name="text"/> on the system's clipboard through the bridge.</summary>
    public static void CopyText(string text) => GameInterface?.CopyText(text);
}
