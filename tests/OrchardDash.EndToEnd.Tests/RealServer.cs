using Microsoft.AspNetCore.Builder;
using OrchardDash.Server;
using OrchardDash.Server.Tests;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>
/// The real sync and download server on 127.0.0.1 with a free port of its own and a fresh
/// database, configuration and files folder in a temporary folder. The configuration names the
/// promotional icons "berry_icon" and "flow_icon", which the files folder serves (the server's
/// own sample icon under both names). It can be stopped and started again over the same folder.
/// </summary>
public sealed class RealServer : IAsyncDisposable
{
    public const string RecommendedIcon = "berry_icon";
    public const string RecommendedApp = "com.example.berry";
    public const string FloatingIcon = "flow_icon";
    public const string FloatingApp = "com.example.flow";
    public const string RateId = "com.example.rate";

    public static readonly string Config = $$"""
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

    private WebApplication? _app;

    private RealServer(string folder, string database, bool ownsSchema)
    {
        Folder = folder;
        Database = database;
        _ownsSchema = ownsSchema;
    }

    private readonly bool _ownsSchema;

    public string Folder { get; }

    /// <summary>The "Database" setting: the folder's players.db, or a PostgreSQL schema of this server's own.</summary>
    public string Database { get; }

    /// <summary>The server's address, "http://127.0.0.1:port/".</summary>
    public Uri Address { get; private set; } = null!;

    public int Port => Address.Port;

    /// <summary>The files folder's icon folder.</summary>
    public string IconFolder => Path.Combine(Folder, "files", "images", "icon");

    /// <summary>Starts a server with a fresh database of the given store.</summary>
    public static async Task<RealServer> StartAsync(StoreKind store = StoreKind.Sqlite)
    {
        var folder = Path.Combine(Path.GetTempPath(), "od-e2e-" + Guid.NewGuid().ToString("N"));
        var postgres = store == StoreKind.Postgres;
        var server = new RealServer(folder, postgres ? await TestPostgres.NewSchemaAsync() : Path.Combine(folder, "players.db"), postgres);
        Directory.CreateDirectory(server.IconFolder);
        var shipped = Path.Combine(AppContext.BaseDirectory, "files", "images", "icon", "orchard_dash.png");
        File.Copy(shipped, Path.Combine(server.IconFolder, RecommendedIcon + ".png"));
        File.Copy(shipped, Path.Combine(server.IconFolder, FloatingIcon + ".png"));
        await File.WriteAllTextAsync(Path.Combine(folder, "online-config.json"), Config);
        await server.StartAgainAsync(0);
        return server;
    }

    /// <summary>Starts the server over its folder (its database kept), on <paramref name="port"/> (0: any free one).</summary>
    public async Task StartAgainAsync(int port)
    {
        string[] args =
        [
            "--Server:Port=" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Server:ListenAddress=127.0.0.1",
            "--Server:Database=" + Database,
            "--Server:ConfigFile=" + Path.Combine(Folder, "online-config.json"),
            "--Server:FilesFolder=" + Path.Combine(Folder, "files"),
            "--Server:RequestsPerMinutePerClient=0",
            "--Logging:LogLevel:Default=Warning",
        ];
        _app = ServerApp.Build(args);
        await _app.StartAsync();
        Address = new Uri(ServerApp.BoundAddresses(_app).Single().TrimEnd('/') + "/");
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
        if (_ownsSchema)
        {
            await TestPostgres.DropSchemaAsync(Database);
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
