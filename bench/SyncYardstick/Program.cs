// The smallest honest sync server, the yardstick the real one is measured against: one POST
// endpoint that reads the form, one SQLite upsert (WAL, synchronous=FULL, so the change is on the
// disk before the reply) and a fixed reply. Pooled connections, nothing else.
//
//   dotnet run -c Release --project bench/SyncYardstick -- <port> <database file>
using Microsoft.Data.Sqlite;

var port = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 7600;
var path = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "yardstick.db");
var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();

using (var setup = new SqliteConnection(connectionString))
{
    setup.Open();
    using var command = setup.CreateCommand();
    command.CommandText = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS players (phone_id TEXT PRIMARY KEY, score INTEGER NOT NULL, gems INTEGER NOT NULL);
        """;
    command.ExecuteNonQuery();
}

var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.ListenLocalhost(port));
var app = builder.Build();
var reply = """{"state":"success"}"""u8.ToArray();

app.MapPost("/", async context =>
{
    var form = await context.Request.ReadFormAsync();
    await using var connection = new SqliteConnection(connectionString);
    await connection.OpenAsync();
    await using var command = connection.CreateCommand();
    command.CommandText = """
        PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;
        INSERT INTO players (phone_id, score, gems) VALUES ($id, $score, $gems)
        ON CONFLICT (phone_id) DO UPDATE SET score = MAX(score, excluded.score), gems = MAX(gems, excluded.gems);
        """;
    command.Parameters.AddWithValue("$id", form["phoneId"].ToString());
    command.Parameters.AddWithValue("$score", int.TryParse(form["score"], out var score) ? score : 0);
    command.Parameters.AddWithValue("$gems", int.TryParse(form["gems"], out var gems) ? gems : 0);
    await command.ExecuteNonQueryAsync();
    context.Response.ContentType = "application/json; charset=utf-8";
    await context.Response.Body.WriteAsync(reply);
});

app.Run();
