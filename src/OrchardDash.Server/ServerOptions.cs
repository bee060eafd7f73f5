namespace OrchardDash.Server;

/// <summary>
/// The server's settings, bound from the "Server" section of appsettings.json, environment
/// variables (Server__Port) or the command line (--Server:Port=7538). Relative paths are taken
/// from the folder the server runs from (its content root).
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>The port the game's requests and downloads come to.</summary>
    public int Port { get; set; } = 7538;

    /// <summary>The address to listen on; the loopback address unless the server is meant to be reached from other machines.</summary>
    public string ListenAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Where the players are: a SQLite database file (empty: players.db in the user's data folder,
    /// "orchard-dash-server"), or a PostgreSQL connection string, which begins with "Host=".
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>Which requests get a log line: every one, only those answered with a 4xx or 5xx status, or none.</summary>
    public RequestLogMode RequestLog { get; set; } = RequestLogMode.All;

    /// <summary>The online configuration served to the game: a JSON object of the reply's items and its version.</summary>
    public string ConfigFile { get; set; } = "config/online-config.json";

    /// <summary>The download server's folder: promotional icons, remote images and remote texts.</summary>
    public string FilesFolder { get; set; } = "files";

    /// <summary>The game's number at the server; requests for another app are refused.</summary>
    public int AppId { get; set; } = 24;

    /// <summary>Requests one client address may make per minute before it is told to wait; 0 for no bound.</summary>
    public int RequestsPerMinutePerClient { get; set; } = 600;

    /// <summary>
    /// Takes every account text as an account, not only the game's account keys. Off by default:
    /// an account text such as an email address is known to others, and whoever sends it reads
    /// and raises that player's saved data.
    /// </summary>
    public bool AcceptAnyAccountText { get; set; }

    /// <summary>
    /// The server's certificate: a PEM file with <see cref="CertificateKeyFile"/> beside it, or a
    /// PKCS#12 (.pfx) file holding the key too. Empty: no HTTPS.
    /// </summary>
    public string CertificateFile { get; set; } = "";

    /// <summary>The PEM private key of <see cref="CertificateFile"/>; empty for a PKCS#12 file.</summary>
    public string CertificateKeyFile { get; set; } = "";

    /// <summary>The password of a PKCS#12 file or of an encrypted PEM key; empty for none. Best given as an environment variable.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>Refuses requests that come over plain HTTP (they get the error reply); needs a certificate.</summary>
    public bool RequireHttps { get; set; }
}

/// <summary>Which requests the request log writes a line for.</summary>
public enum RequestLogMode
{
    All,
    Failures,
    None,
}
