using System.Buffers;
using System.Globalization;
using System.Text.Json;
using OrchardDash.Server.Config;
using OrchardDash.Server.Storage;

namespace OrchardDash.Server.Sync;

/// <summary>Why a request was refused: the "error_type" of the error reply.</summary>
public enum ErrorType
{
    /// <summary>The request is not one of the game's: not a form, a field missing, too long or not a number.</summary>
    BadRequest = 1,

    /// <summary>The request names an app this server does not serve.</summary>
    UnknownApp = 2,

    /// <summary>The server could not do it (the database failed); nothing was changed.</summary>
    ServerFault = 3,

    /// <summary>No such file or address.</summary>
    NotFound = 4,

    /// <summary>The request's body is larger than a form of the game can be.</summary>
    TooLarge = 5,

    /// <summary>The address does not take this method.</summary>
    MethodNotAllowed = 6,

    /// <summary>The client has made too many requests in the last minute.</summary>
    TooManyRequests = 7,

    /// <summary>The server takes only HTTPS, and the request came over plain HTTP.</summary>
    HttpsRequired = 8,
}

/// <summary>
/// The JSON object replies, with their items in the order the game applies them. The texts in a
/// reply come from the configuration and the store only, never from the request, so no reply
/// echoes its input; and an item that the game looks for by a text search is in the text exactly
/// when it is in the object.
/// </summary>
public static class Replies
{
    /// <summary>Saved data: type 2 with the score (as a text), the gems and the level texts when there is any, else type 1.</summary>
    public static byte[] SavedData(OnlineConfig config, SavedProgress? saved) => Write(w =>
    {
        ArgumentNullException.ThrowIfNull(config);
        w.WriteString("state", "success");
        WriteRateId(w, config);
        if (saved is null)
        {
            w.WriteNumber("type", 1);
            return;
        }

        w.WriteNumber("Gems", saved.Gems);
        w.WriteNumber("type", 2);
        w.WriteString("score", saved.BestScore.ToString(CultureInfo.InvariantCulture));
        w.WriteString("LevelScoreString", saved.LevelScoreString);
        w.WriteString("LevelStarString", saved.LevelStarString);
    });

    /// <summary>The online configuration: type 1 with every item when the game holds another version, else type 0.</summary>
    public static byte[] Config(OnlineConfig config, int heldVersion) => Write(w =>
    {
        ArgumentNullException.ThrowIfNull(config);
        w.WriteString("state", "success");
        if (config.ConfigVersion is { } configVersion)
        {
            w.WriteNumber("CongfigVersion", configVersion);
        }

        if (heldVersion == config.UpdateVer)
        {
            w.WriteNumber("type", 0);
            return;
        }

        w.WriteNumber("type", 1);
        WriteRateId(w, config);
        w.WriteNumber("updateVer", config.UpdateVer);
        w.WriteNumber("Submit_Cha", config.SubmitCha);
        w.WriteNumber("InAdShow", config.InAdShow);
        w.WriteNumber("TuiRate", config.TuiRate);
        w.WriteString("TuiIcon", config.TuiIcon);
        w.WriteString("TuiAppId", config.TuiAppId);
        w.WriteNumber("IAd_Show", config.IAdShow);
        if (config.IAdUnit is null)
        {
            w.WriteNull("IAd_Unit");
        }
        else
        {
            w.WriteString("IAd_Unit", config.IAdUnit);
        }

        w.WriteString("FlowTuiIcon", config.FlowTuiIcon);
        w.WriteString("FlowTuiAppleId", config.FlowTuiAppleId);
    });

    /// <summary>An upload was kept.</summary>
    public static byte[] Uploaded(OnlineConfig config) => Write(w =>
    {
        ArgumentNullException.ThrowIfNull(config);
        w.WriteString("state", "success");
        WriteRateId(w, config);
    });

    /// <summary>The health check's reply while the database answers.</summary>
    public static byte[] Healthy() => Write(w => w.WriteString("state", "success"));

    /// <summary>The error reply: "state" "error" and the reason as "error_type"; nothing of the request.</summary>
    public static byte[] Error(ErrorType type) => Write(w =>
    {
        w.WriteString("state", "error");
        w.WriteNumber("error_type", (int)type);
    });

    private static void WriteRateId(Utf8JsonWriter w, OnlineConfig config)
    {
        if (config.RateAppId is not null)
        {
            w.WriteString("iosid", config.RateAppId);
        }
    }

    private static byte[] Write(Action<Utf8JsonWriter> items)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            items(w);
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
