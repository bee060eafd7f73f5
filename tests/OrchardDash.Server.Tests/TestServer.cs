using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace OrchardDash.Server.Tests;

/// <summary>
/// The real server (<see cref="RealServer"/>) with the requests a game sends it: form fields in
/// order, escaped the way the game's HTTP client does.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string SampleConfig = """
        {
          "updateVer": 3,
          "CongfigVersion": 2,
          "iosid": "com.example.rate",
          "Submit_Cha": 5,
          "InAdShow": 1,
          "TuiRate": 4,
          "TuiIcon": "berry_icon",
          "TuiAppId": "com.example.berry",
          "IAd_Show": 0,
          "IAd_Unit": "ca-app-pub-1/2",
          "FlowTuiIcon": "flow_icon",
          "FlowTuiAppleId": "id123456"
        }
        """;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    private readonly RealServer _server;

    private readonly string? _ownSchema;

    private TestServer(RealServer server, string? ownSchema = null)
    {
        _server = server;
        _ownSchema = ownSchema;
    }

    public TempFolder Folder => _server.Folder;

    /// <summary>The "Database" setting the server runs with: the SQLite file, or a PostgreSQL connection string to a schema of its own.</summary>
    public string Database => _server.Database;

    public Uri Address => _server.Address;

    public int Port => _server.Port;

    public string DatabasePath => _server.DatabasePath;

    public string FilesPath => _server.FilesPath;

    public string ConfigPath => _server.ConfigPath;

    /// <summary>Starts a server on a fresh database of the given store; on PostgreSQL a schema of its own, dropped with the server.</summary>
    public static async Task<TestServer> StartAsync(StoreKind store, string? config = SampleConfig, params string[] extraArgs)
    {
        if (store == StoreKind.Sqlite)
        {
            return await StartAsync(config, extraArgs: extraArgs);
        }

        var schema = await TestPostgres.NewSchemaAsync();
        return new(await RealServer.StartAsync(config, database: schema, extraArgs: extraArgs), schema);
    }

    /// <summary>
    /// Starts a server; <paramref name="folder"/> is kept when given (a restart over the same
    /// database), <paramref name="database"/> is the "Database" setting (the folder's players.db when null).
    /// </summary>
    public static async Task<TestServer> StartAsync(string? config = SampleConfig, TempFolder? folder = null, string? database = null, params string[] extraArgs)
        => new(await RealServer.StartAsync(config, folder, database: database, extraArgs: extraArgs));

    /// <summary>Stops the server but keeps its folder, for a restart over the same files.</summary>
    public Task StopAsync() => _server.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        if (_ownSchema is not null)
        {
            await TestPostgres.DropSchemaAsync(_ownSchema);
        }
    }

    /// <summary>The saved-data request's fields, in the game's order.</summary>
    public static (string, string)[] SavedDataForm(string phoneId, string account = "", string name = "Player", int appId = 24) =>
    [
        ("synctype", "updatedata"), ("appId", appId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("phoneType", "android"),
        ("phoneId", phoneId), ("Ratio", "720x1280"), ("PName", name), ("Emails", account),
    ];

    /// <summary>The upload's fields, in the game's order.</summary>
    public static (string, string)[] UploadForm(string phoneId, int score, int gems, string account = "", int appId = 24, string stars = "1", string scores = "1") =>
    [
        ("synctype", "updatedata"), ("appId", appId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("phoneType", "android"),
        ("phoneId", phoneId), ("gems", gems.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("lStarString", stars), ("lScoreString", scores),
        ("Ratio", "720x1280"), ("PName", "Player"), ("Emails", account),
    ];

    /// <summary>The configuration request's fields, in the game's order.</summary>
    public static (string, string)[] ConfigForm(int version, int appId = 24) =>
    [
        ("synctype", "branddata"), ("appId", appId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("phoneType", "android"), ("ver", version.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    ];

    /// <summary>The form the way the game encodes it: URI escaping with spaces as "+".</summary>
    public static string Encode(params (string Name, string Value)[] fields) =>
        string.Join('&', fields.Select(f => Escape(f.Name) + "=" + Escape(f.Value)));

    public Task<Reply> Post(params (string, string)[] fields) => PostRaw(Encode(fields));

    /// <summary>The game's form sent from <paramref name="client"/> (see <see cref="ClientFrom"/>).</summary>
    public async Task<Reply> PostFrom(HttpClient client, params (string, string)[] fields)
    {
        ArgumentNullException.ThrowIfNull(client);
        using var content = new StringContent(Encode(fields), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, Address) { Content = content };
        return await Send(client, request);
    }

    /// <summary>A client whose connections come from <paramref name="local"/>, a loopback address of its own (127.0.0.2 is another client than 127.0.0.1).</summary>
    public static HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        UseCookies = false,
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = TimeSpan.FromSeconds(20),
    };

    public Task<Reply> PostRaw(string body, string contentType = "application/x-www-form-urlencoded") =>
        PostBytes(Encoding.ASCII.GetBytes(body), contentType);

    public async Task<Reply> PostBytes(byte[] body, string contentType = "application/x-www-form-urlencoded", bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (chunked)
        {
            content.Headers.ContentLength = null;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, Address) { Content = content };
        if (chunked)
        {
            request.Headers.TransferEncodingChunked = true;
        }

        return await Send(request);
    }

    public async Task<Reply> Get(string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Address, pathAndQuery));
        return await Send(request);
    }

    /// <summary>Sends the request line exactly as written, for targets an HTTP client would clean up first.</summary>
    public async Task<Reply> RawGet(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Port);
        var stream = tcp.GetStream();
        var head = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head);
        using var all = new MemoryStream();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(all, cancel.Token);
        var bytes = all.ToArray();
        var split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(split > 0, "no HTTP reply");
        var headers = Encoding.ASCII.GetString(bytes, 0, split);
        var status = int.Parse(headers.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var body = bytes[(split + 4)..];
        var type = headers.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?[13..].Trim();
        return new Reply(status, body, type);
    }

    private static Task<Reply> Send(HttpRequestMessage request) => Send(s_client, request);

    private static async Task<Reply> Send(HttpClient client, HttpRequestMessage request)
    {
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        return new Reply((int)response.StatusCode, body, response.Content.Headers.ContentType?.ToString());
    }

    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}

/// <summary>A reply: status, body, and the body read as the game reads it.</summary>
public sealed record Reply(int Status, byte[] Body, string? ContentType)
{
    public string Text => Encoding.UTF8.GetString(Body);

    public JsonElement Json
    {
        get
        {
            using var document = JsonDocument.Parse(Body);
            return document.RootElement.Clone();
        }
    }

    /// <summary>The item names of the reply object, in the order they come.</summary>
    public string[] Names => Json.EnumerateObject().Select(p => p.Name).ToArray();

    public string String(string name)
    {
        var item = Json.GetProperty(name);
        Assert.Equal(JsonValueKind.String, item.ValueKind);
        return item.GetString()!;
    }

    public int Int(string name)
    {
        var item = Json.GetProperty(name);
        Assert.Equal(JsonValueKind.Number, item.ValueKind);
        return item.GetInt32();
    }

    /// <summary>Asserts the exact error reply: the status, "state" "error" and the type, and nothing else in the body.</summary>
    public void AssertError(int status, int errorType)
    {
        Assert.Equal(status, Status);
        Assert.Equal($"{{\"state\":\"error\",\"error_type\":{errorType}}}", Text);
        Assert.StartsWith("application/json", ContentType, StringComparison.Ordinal);
    }
}
