using System.Buffers;
using System.Text;
using System.Text.Json;
using OrchardDash.Shared;

namespace OrchardDash.Desktop;

/// <summary>Where and how big the window was: its windowed size and place, and whether it was full screen.</summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen)
{
    /// <summary>The smallest and largest window sides kept.</summary>
    public const int MinSide = 120;
    public const int MaxSide = 16384;

    /// <summary>The farthest a window position may lie from the origin of the desktop.</summary>
    public const int MaxOffset = 65536;

    public bool IsSane =>
        Width is >= MinSide and <= MaxSide && Height is >= MinSide and <= MaxSide
        && Math.Abs(X) <= MaxOffset && Math.Abs(Y) <= MaxOffset;
}

/// <summary>
/// The desktop's own settings file, "desktop.json" beside the game's settings store in the
/// user's data folder: the window's size, place and full-screen state, the machine's device
/// identifier (a random identifier made at the first start, never a hardware serial, a user name
/// or a network address), the player's account key (made at the first start too, see
/// <see cref="AccountKey"/>; the high-score window shows it as the transfer code and takes another
/// machine's), the sync server's base address a player may set by hand, and a certificate file
/// the player trusts for that server beside the system's.
/// </summary>
/// <remarks>
/// An "account" that is not a key (an email address or a name, as earlier versions let a player
/// type) is no longer sent: the server would not take it as an account. It is kept in the file as
/// "previousAccount", so nothing the player wrote is lost, and a new key takes its place.
/// </remarks>
/// <remarks>
/// The file is read only when it is a regular file of at most <see cref="MaxFileBytes"/>. A file
/// that cannot be read as these settings is set aside as "desktop.json.bad" with one log line,
/// and the game starts from defaults (with a new device identifier). Writes go to a temporary
/// file of their own, flushed to the disk and renamed over the old one, so a kill at any moment
/// leaves the old file or the new one.
/// </remarks>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";
    public const int MaxFileBytes = 16 * 1024;
    public const int MaxServerHostLength = 2048;
    public const int MaxAccountLength = 254;
    public const int MaxPathLength = 4096;

    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789abcdef");

    private DesktopSettings(string folder, string deviceId, string account)
    {
        Folder = folder;
        DeviceId = deviceId;
        Account = account;
    }

    /// <summary>The folder the file lives in.</summary>
    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>32 lower-case hexadecimal digits, random, made at the first start.</summary>
    public string DeviceId { get; private set; }

    /// <summary>The window as it was left; null at the first start.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>A sync server base address set by the player; null when none.</summary>
    public string? ServerHost { get; private set; }

    /// <summary>The player's account key, in its written form.</summary>
    public string Account { get; private set; }

    /// <summary>An account text of an earlier version that was not a key; kept, never sent. Null when none.</summary>
    public string? PreviousAccount { get; private set; }

    /// <summary>A certificate file (PEM or DER) trusted for https server addresses beside the system's store; null when none.</summary>
    public string? TrustedCertificate { get; private set; }

    /// <summary>Takes <paramref name="key"/> (an account key in its written form) as the player's account from now on.</summary>
    public void SetAccount(string key)
    {
        if (!AccountKey.IsKey(key))
        {
            throw new ArgumentException("not an account key", nameof(key));
        }

        Account = key;
    }

    /// <summary>The default folder: the user's data folder + "orchard-dash".</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orchard-dash");

    /// <summary>True for 32 lower-case hexadecimal digits.</summary>
    public static bool IsDeviceId(string? text) => text is { Length: 32 } && !text.AsSpan().ContainsAnyExcept(HexDigits);

    /// <summary>
    /// Reads the file in <paramref name="folder"/> (the default folder when null). A first start,
    /// or a file set aside, gives defaults with a new device identifier, which is written at once.
    /// </summary>
    public static DesktopSettings Load(string? folder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        folder ??= DefaultFolder;
        var path = Path.Combine(folder, FileName);
        string? problem = null;
        DesktopSettings? settings = null;
        try
        {
            if (RegularFile.TryRead(path, MaxFileBytes, followLinks: false, out var bytes, out var reason))
            {
                settings = Parse(folder, bytes);
            }
            else if (reason != RegularFile.Missing)
            {
                problem = reason;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException or DecoderFallbackException)
        {
            problem = e.Message;
        }

        if (problem is not null)
        {
            var aside = path + ".bad";
            log(RegularFile.TrySetAside(path, aside, out var failure)
                ? $"settings: {FileName} could not be read ({problem}); set aside as {FileName}.bad, starting from defaults"
                : $"settings: {FileName} could not be read ({problem}) nor set aside ({failure}); starting from defaults");
        }

        if (settings is null)
        {
            settings = new DesktopSettings(folder, NewDeviceId(), AccountKey.New());
            settings.Save(log);
        }
        else if (settings.MadeKey)
        {
            if (settings.KeptText)
            {
                log($"settings: the account text of {FileName} is not an account key; it is kept there as \"previousAccount\" and a new key is used");
            }

            settings.Save(log);
        }

        return settings;
    }

    /// <summary>Writes the file; a failure leaves the old file and writes one log line.</summary>
    public bool Save(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var temp = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // The account key is a bearer secret: the file is the player's alone.
        if (AtomicFile.TryWrite(Folder, FilePath, temp, Serialize(), out var failure, privateFile: true))
        {
            return true;
        }

        log($"settings: {FileName} could not be written ({failure.Message})");
        return false;
    }

    private static string NewDeviceId() => Guid.NewGuid().ToString("N");

    private static DesktopSettings Parse(string folder, byte[] bytes)
    {
        // Strict UTF-8: a file with bad bytes is not these settings.
        _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
        using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a JSON object");
        }

        var id = Text(root, "deviceId", 64);
        if (!IsDeviceId(id))
        {
            throw new InvalidDataException("no device identifier of 32 hexadecimal digits");
        }

        var account = NonEmpty(Text(root, "account", MaxAccountLength));
        var previous = NonEmpty(Text(root, "previousAccount", MaxAccountLength));
        var made = AccountKey.Check(account, out var key) != AccountKeyCheck.Valid;
        if (made)
        {
            key = AccountKey.New();
        }

        var kept = made && account is not null;
        if (kept)
        {
            previous = account;
        }

        var settings = new DesktopSettings(folder, id!, key)
        {
            ServerHost = NonEmpty(Text(root, "serverHost", MaxServerHostLength)),
            PreviousAccount = previous,
            TrustedCertificate = NonEmpty(Text(root, "trustedCertificate", MaxPathLength)),
            MadeKey = made,
            KeptText = kept,
        };

        if (root.TryGetProperty("window", out var window) && window.ValueKind != JsonValueKind.Null)
        {
            if (window.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("\"window\" is not an object");
            }

            var placement = new WindowPlacement(Int(window, "width"), Int(window, "height"), Int(window, "x"), Int(window, "y"), Bool(window, "fullscreen"));
            if (!placement.IsSane)
            {
                throw new InvalidDataException("the window's size or place is out of range");
            }

            settings.Window = placement;
        }

        return settings;
    }

    /// <summary>True when the key was made at this load (the file had none), so the file is written at once.</summary>
    private bool MadeKey { get; init; }

    /// <summary>True when an account text that was not a key moved to <see cref="PreviousAccount"/> at this load.</summary>
    private bool KeptText { get; init; }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>A text item or null when absent; another type, a control character or a lone surrogate is an error.</summary>
    private static string? Text(JsonElement obj, string key, int maxLength)
    {
        if (!obj.TryGetProperty(key, out var item) || item.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (item.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"\"{key}\" is not a text");
        }

        var text = item.GetString()!;
        if (text.Length > maxLength)
        {
            throw new InvalidDataException($"\"{key}\" is longer than {maxLength} characters");
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c))
            {
                throw new InvalidDataException($"\"{key}\" holds a control character");
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new InvalidDataException($"\"{key}\" holds a lone surrogate");
            }
        }

        return text;
    }

    private static int Int(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var item) || item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var value)
            || item.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            throw new InvalidDataException($"\"{key}\" is not an integer");
        }

        return value;
    }

    private static bool Bool(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var item))
        {
            return false;
        }

        return item.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{key}\" is not true or false"),
        };
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("deviceId", DeviceId);
            if (Window is { } window)
            {
                w.WriteStartObject("window");
                w.WriteNumber("width", window.Width);
                w.WriteNumber("height", window.Height);
                w.WriteNumber("x", window.X);
                w.WriteNumber("y", window.Y);
                w.WriteBoolean("fullscreen", window.Fullscreen);
                w.WriteEndObject();
            }

            w.WriteString("serverHost", ServerHost ?? "");
            w.WriteString("account", Account);
            if (PreviousAccount is not null)
            {
                w.WriteString("previousAccount", PreviousAccount);
            }

            w.WriteString("trustedCertificate", TrustedCertificate ?? "");
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
