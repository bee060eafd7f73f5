/*
 * Builds the whole server in one ordered pass: settings are bound and checked, paths are resolved,
 * Kestrel and the rate limiter are configured, and then the app is built, the online configuration
 * and the player store are opened, and the middleware and routes are added. The problems it checks
 * for itself come out as StartException, and the app is disposed when one arises after it was
 * built. The returned app is not yet running; callbacks on its lifetime log the bound addresses
 * after the start and release the store and certificate after the stop. At run time a request
 * passes RequestLog, the optional limiter and the optional HTTPS check before it reaches a route.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OrchardDash.Server.Config;
using OrchardDash.Server.Files;
using OrchardDash.Server.Storage;
using OrchardDash.Server.Sync;
using OrchardDash.Server.Tls;

namespace OrchardDash.Server;

/// <summary>
/// Puts the server together: settings, Kestrel on one address with tight limits, the store, the
/// online configuration and the files folder, and the routes to them. POST "/" is the sync
/// protocol; GET of any other path is a download from the files folder.
/// </summary>
public static class ServerApp
{
    /// <summary>Thrown when a setting or a file the server needs is not usable; the message says which.</summary>
    public sealed class StartException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>Builds the server from the command line (and appsettings.json beside it); throws <see cref="StartException"/>.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="extraLog">A further log output beside the console (the tests read the log through it).</param>
    public static WebApplication Build(string[] args, ILoggerProvider? extraLog = null)
    {
        // The executable's own folder is the content root, so appsettings.json and the relative
        // paths below do not depend on the directory the server was started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // This must come before the providers are added, since it would remove them too.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        });
        if (extraLog is not null)
        {
            builder.Logging.AddProvider(extraLog);
        }

        ServerOptions options;
        try
        {
            // An unknown key in the section is an error, so a misspelt setting stops the start
            // instead of quietly leaving its default in force. A section that is absent altogether
            // gives null, and the defaults of ServerOptions are used.
            options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>(b => b.ErrorOnUnknownConfiguration = true) ?? new ServerOptions();
        }
        catch (InvalidOperationException e)
        {
            throw new StartException($"the \"{ServerOptions.Section}\" settings are not valid: {e.Message}", e);
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new StartException("Server:Port must be from 0 to 65535 (0: any free port)");
        }

        if (options.RequestsPerMinutePerClient < 0)
        {
            throw new StartException("Server:RequestsPerMinutePerClient must be 0 (no bound) or more");
        }

        if (!IPAddress.TryParse(options.ListenAddress, out var address))
        {
            throw new StartException("Server:ListenAddress must be an IP address, such as 127.0.0.1 or 0.0.0.0");
        }

        var root = builder.Environment.ContentRootPath;
        var postgres = PlayerStores.IsPostgres(options.Database);
        // PostgreSQL has no file, so the path stays empty. Otherwise an empty setting means
        // players.db under the user's local application data, whose base folder is created if
        // absent. A relative path is taken from the content root, and an absolute one is kept.
        var databasePath = postgres ? "" : options.Database.Length == 0
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orchard-dash-server", "players.db")
            : Path.GetFullPath(options.Database, root);
        var configPath = Path.GetFullPath(options.ConfigFile, root);
        var filesPath = Path.GetFullPath(options.FilesFolder, root);
        if (!Directory.Exists(filesPath))
        {
            throw new StartException($"the files folder {filesPath} does not exist (Server:FilesFolder)");
        }

        var certificate = HttpsEndpoint.LoadCertificate(options, root);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel's bound on the body is the sync form's own bound, the only body a route here
            // reads.
            kestrel.Limits.MaxRequestBodySize = SyncEndpoint.MaxFormBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestHeaderCount = 40;
            // A longer request line is turned down by Kestrel before any middleware runs, so
            // RequestLog writes no line for it. File paths have the tighter bound of
            // FileFolder.MaxPathLength, 512 characters.
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
            kestrel.Limits.MaxConcurrentConnections = 1000;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            HttpsEndpoint.Listen(kestrel, address, options.Port, certificate);
        });

        // Zero means no bound, and then no limiter is registered. The same condition guards
        // UseRateLimiter below, and the two must stay in step because that middleware needs these
        // services.
        if (options.RequestsPerMinutePerClient > 0)
        {
            builder.Services.AddRateLimiter(limits =>
            {
                // With a setting of 60, an address's 61st request within its one-minute window is
                // rejected at once, because nothing is queued.
                limits.GlobalLimiter = ClientLimiter(options.RequestsPerMinutePerClient);
                limits.OnRejected = (rejected, _) =>
                {
                    // The limiter ends the request before any endpoint can add a note, so the
                    // reason for the log line is set here.
                    RequestLog.Note(rejected.HttpContext, "too many requests");
                    // The full window length in seconds, so a client that waits this long has
                    // reached a new window.
                    rejected.HttpContext.Response.Headers.RetryAfter = "60";
                    return new ValueTask(SyncEndpoint.Reply(rejected.HttpContext, StatusCodes.Status429TooManyRequests, Replies.Error(ErrorType.TooManyRequests)));
                };
            });
        }

        // The logger that the configuration source needs comes from the built app, so the app is
        // built first, and each failure from here to the opened store must dispose it.
        var app = builder.Build();
        var startLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OrchardDash.Server");

        OnlineConfigSource config;
        try
        {
            // The constructor reads the file at once, so a bad file stops the start; later edits
            // that turn out bad only log a warning and keep the last good version.
            config = new OnlineConfigSource(configPath, startLog);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            ((IDisposable)app).Dispose();
            throw new StartException($"the online configuration cannot be used: {e.Message} (Server:ConfigFile)", e);
        }

        IPlayerStore store;
        string storeName;
        try
        {
            (store, storeName) = postgres
                ? PlayerStores.Postgres(options.Database)
                : (new SqlitePlayerStore(databasePath), databasePath);
        }
        catch (StoreUnavailableException e)
        {
            ((IDisposable)app).Dispose();
            // For PostgreSQL the message names only the kind of database, not the text of the
            // setting; for SQLite it gives the file's path.
            throw new StartException($"the database {(postgres ? "(PostgreSQL)" : databasePath)} cannot be used: {e.Reason} (Server:Database)", e);
        }

        // Tied to the end of the shutdown, not its beginning, because requests still being
        // finished need the store.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        if (certificate is not null)
        {
            app.Lifetime.ApplicationStopped.Register(certificate.Dispose);
        }

        var folder = new FileFolder(filesPath);
        // A missing picture only warns, since the server can run without it. The check is made
        // once: icons named by a configuration reloaded later are not looked up here.
        foreach (var icon in config.Current.IconNames())
        {
            if (!File.Exists(Path.Combine(filesPath, "images", "icon", icon + ".png")))
            {
                startLog.LogWarning("the online configuration names the icon {Icon}, but images/icon/{Icon}.png is not in the files folder", icon, icon);
            }
        }

        // The endpoint gets the source rather than a fixed configuration, so it can see a reloaded
        // file.
        var sync = new SyncEndpoint(store, config, options.AppId, new AccountPolicy(options.AcceptAnyAccountText));
        var files = new FileEndpoint(folder);

        // RequestLog is outermost so that it also logs what the later steps refuse and answers
        // faults that escape them.
        app.UseMiddleware<RequestLog>(options.RequestLog);
        if (options.RequestsPerMinutePerClient > 0)
        {
            app.UseRateLimiter();
        }

        if (options.RequireHttps)
        {
            // It stands after the limiter, so the requests it refuses still count towards the
            // client's bound, and ahead of the routes, so the health check is subject to it too.
            app.Use(HttpsEndpoint.RefusePlainHttp);
        }

        app.MapPost("/", sync.Handle);
        // The literal path wins over the catch-all download route below, so a file named healthz
        // in the files folder cannot be reached.
        app.MapMethods(HealthPath, [HttpMethods.Get, HttpMethods.Head], context => Health(context, store));
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            RequestLog.Note(context, "the sync address takes POST");
            return NotAllowed(context, "POST");
        });
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], files.Handle);

        // Everything else: a POST to another address, or a method no address takes.
        app.MapFallback("/{**path}", context =>
        {
            if (HttpMethods.IsPost(context.Request.Method))
            {
                RequestLog.Note(context, "no such address");
                return SyncEndpoint.Reply(context, StatusCodes.Status404NotFound, Replies.Error(ErrorType.NotFound));
            }

            // PUT "/" gets "POST" in the Allow header, while DELETE "/a.png" gets "GET, HEAD".
            return NotAllowed(context, context.Request.Path.Value is "/" or "" or null ? "POST" : "GET, HEAD");
        });

        // The addresses are read only after the start because port 0 has no real number until
        // Kestrel has bound it.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            foreach (var url in BoundAddresses(app))
            {
                startLog.LogInformation("listening on {Url}", url);
            }

            startLog.LogInformation("database {Database}; online configuration {Config} (version {Version}); files {Files}", storeName, configPath, config.Current.UpdateVer, filesPath);
        });
        return app;
    }

    /// <summary>The load balancer's health check: 200 while the database answers, 503 when it does not.</summary>
    public const string HealthPath = "/healthz";

    private static readonly TimeSpan s_healthBound = TimeSpan.FromSeconds(3);

    private static async Task Health(HttpContext context, IPlayerStore store)
    {
        // The token fires when the client leaves or after three seconds, whichever is first, so a
        // hanging database cannot hold up the check.
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        bound.CancelAfter(s_healthBound);
        bool reachable;
        try
        {
            reachable = await store.IsReachableAsync(bound.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Only the time-out arrives here and becomes a 503. When the client has left, the
            // exception passes on to RequestLog, which notes the abort.
            reachable = false;
        }

        RequestLog.Note(context, reachable ? "health: ok" : "health: database unreachable");
        await SyncEndpoint.Reply(
            context,
            reachable ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
            reachable ? Replies.Healthy() : Replies.Error(ErrorType.ServerFault)).ConfigureAwait(false);
    }

    /// <summary>A fixed one-minute window of requests per client address; the health check is not counted.</summary>
    private static PartitionedRateLimiter<HttpContext> ClientLimiter(int perMinute) =>
        PartitionedRateLimiter.Create<HttpContext, IPAddress>(context => context.Request.Path == HealthPath
            ? RateLimitPartition.GetNoLimiter(IPAddress.None)
            : RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress ?? IPAddress.None,
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));

    /// <summary>The error reply for a method the address does not take, naming those it does.</summary>
    private static Task NotAllowed(HttpContext context, string allowed)
    {
        // Set before the reply is written, since headers cannot change once the response has
        // started.
        context.Response.Headers.Allow = allowed;
        return SyncEndpoint.Reply(context, StatusCodes.Status405MethodNotAllowed, Replies.Error(ErrorType.MethodNotAllowed));
    }

    /// <summary>The addresses Kestrel is bound to, with the real port when port 0 was asked for.</summary>
    public static IReadOnlyList<string> BoundAddresses(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        // A copy of the addresses, or an empty list when the server does not offer the feature.
        return addresses?.Addresses.ToArray() ?? [];
    }
}
