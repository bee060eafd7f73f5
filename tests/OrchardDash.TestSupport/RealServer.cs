using System.Globalization;
using Microsoft.AspNetCore.Builder;
using OrchardDash.Server;

namespace OrchardDash.TestSupport;

/// <summary>
/// The real sync and download server, in the test's process, on 127.0.0.1: a free port of its own
/// (or the one asked for), a database, a configuration file and a files folder in a temp folder, or
/// the configuration and files the server ships with. It can be stopped and started again over the
/// same folder.
/// </summary>
internal sealed class RealServer : IAsyncDisposable
{
    /// <summary>
    /// A configuration that names the promotional icons "berry_icon" and "flow_icon", for
    /// <see cref="WithIconsAsync"/>.
    /// </summary>
    public const string RecommendedIcon = "berry_icon";
    public const string RecommendedApp = "com.example.berry";
    public const string FloatingIcon = "flow_icon";
    public const string FloatingApp = "com.example.flow";
    public const string RateId = "com.example.rate";

    public static readonly string IconConfig = $$"""
        {
          "updateVer": 3,
          "CongfigVersion": 2,
          "iosid": "{{RateId}}",
          "Submit_Cha": 5,
          "InAdShow": 1,
          "TuiRate": 10,
          "TuiIcon": "{{RecommendedIcon}}",
          "TuiAppId": "{{RecommendedApp}}",
          "IAd_Show": 0,
          "IAd_Unit": null,
          "FlowTuiIcon": "{{FloatingIcon}}",
          "FlowTuiAppleId": "{{FloatingApp}}"
        }
        """;

    private readonly bool _shippedFiles;
    private readonly string[] _extraArgs;
    private WebApplication? _app;

    private RealServer(TempFolder folder, bool shippedFiles, string? database, string[] extraArgs)
    {
        Folder = folder;
        _shippedFiles = shippedFiles;
        _extraArgs = extraArgs;
        Database = database ?? DatabasePath;
    }

    /// <summary>The "Database" setting the server runs with: the folder's SQLite file, or the connection string it was given.</summary>
    public string Database { get; }

    public TempFolder Folder { get; }

    /// <summary>The server's address, "http://127.0.0.1:port/".</summary>
    public Uri Address { get; private set; } = null!;

    public int Port => Address.Port;

    /// <summary>
    /// The sync's base address that reaches this server on its own port: it ends in "?", so the
    /// sync's ":7538" lands in the query, which the server does not read.
    /// </summary>
    public string SyncAddress => $"http://127.0.0.1:{Port}/?";

    public string DatabasePath => Folder.Combine("players.db");

    public string FilesPath => Folder.Combine("files");

    public string ConfigPath => Folder.Combine("online-config.json");

    /// <summary>The files folder's icon folder.</summary>
    public string IconFolder => Path.Combine(FilesPath, "images", "icon");

    /// <summary>
    /// Starts a server over <paramref name="folder"/> (a fresh one when null), with
    /// <paramref name="config"/> written as its configuration when given; with
    /// <paramref name="shippedFiles"/> it serves the configuration and files the server ships with
    /// instead. <paramref name="database"/> is the "Database" setting (the folder's players.db when
    /// null). <paramref name="extraArgs"/> come last, so they override.
    /// </summary>
    public static async Task<RealServer> StartAsync(string? config, TempFolder? folder = null, int port = 0, bool shippedFiles = false, string? database = null, params string[] extraArgs)
    {
        var server = new RealServer(folder ?? new TempFolder(), shippedFiles, database, extraArgs);
        if (!shippedFiles)
        {
            Directory.CreateDirectory(server.FilesPath);
            if (config is not null)
            {
                await File.WriteAllTextAsync(server.ConfigPath, config);
            }
        }

        await server.StartAgainAsync(port);
        return server;
    }

    /// <summary>
    /// Starts a server with <see cref="IconConfig"/>, whose files folder serves the server's own
    /// sample icon under both icon names, with <paramref name="extraArgs"/> beside its usual settings.
    /// </summary>
    public static async Task<RealServer> WithIconsAsync(params string[] extraArgs) => await WithIconsAsync(null, extraArgs);

    /// <summary>As <see cref="WithIconsAsync(string[])"/>, on the store <paramref name="database"/> names (the folder's SQLite file when null).</summary>
    public static async Task<RealServer> WithIconsAsync(string? database, params string[] extraArgs)
    {
        var folder = new TempFolder();
        var icons = Path.Combine(folder.Path, "files", "images", "icon");
        Directory.CreateDirectory(icons);
        var shipped = Path.Combine(AppContext.BaseDirectory, "files", "images", "icon", "orchard_dash.png");
        File.Copy(shipped, Path.Combine(icons, RecommendedIcon + ".png"));
        File.Copy(shipped, Path.Combine(icons, FloatingIcon + ".png"));
        return await StartAsync(IconConfig, folder, database: database, extraArgs: extraArgs);
    }

    /// <summary>Starts the server over its folder (its database kept), on <paramref name="port"/> (0: any free one).</summary>
    public async Task StartAgainAsync(int port)
    {
        List<string> args =
        [
            "--Server:Port=" + port.ToString(CultureInfo.InvariantCulture),
            "--Server:ListenAddress=127.0.0.1",
            "--Server:Database=" + Database,
            "--Logging:LogLevel:Default=Warning",
            "--Server:RequestsPerMinutePerClient=0",
        ];
        if (!_shippedFiles)
        {
            args.Add("--Server:ConfigFile=" + ConfigPath);
            args.Add("--Server:FilesFolder=" + FilesPath);
        }

        args.AddRange(_extraArgs);
        var app = ServerApp.Build([.. args]);
        await app.StartAsync();
        _app = app;
        Address = new Uri(ServerApp.BoundAddresses(app).Single().TrimEnd('/') + "/");
    }

    /// <summary>Stops the server; its folder stays.</summary>
    public async Task StopAsync()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Folder.Dispose();
    }
}
