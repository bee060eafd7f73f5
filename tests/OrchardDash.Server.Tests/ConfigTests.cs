/*
 * Checks which online configurations OnlineConfig.Parse takes or refuses, how OnlineConfigSource
 * follows a changing file, and which settings, ports and databases ServerApp.Build accepts. The
 * bad configurations are made by editing TestServer.SampleConfig as text, so each differs from a
 * good one in a single place. The reload test drives the source with a hand-moved clock, and the
 * start tests build the real server over a temporary folder that outlives it.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging.Abstractions;
using OrchardDash.Server.Config;

namespace OrchardDash.Server.Tests;

/// <summary>The online configuration file: what a good one is, and picking up an edited one.</summary>
public sealed class ConfigTests
{
    /// <summary>
    /// The value goes in as raw JSON, so a text needs its own quotes: With("TuiRate", "11") gives a
    /// number, With("updateVer", "\"3\"") a string. The comma after the item stays, since Line cuts
    /// it from what is replaced.
    /// </summary>
    private static string With(string item, string value) =>
        TestServer.SampleConfig.Replace(Line(item), $"\"{item}\": {value}", StringComparison.Ordinal);

    /// <summary>
    /// The comma goes along with the item, so the rest is still valid JSON and the refusal comes
    /// from the missing item. This works for items followed by a comma; for the last one nothing
    /// would match and the sample would come back unchanged.
    /// </summary>
    private static string Without(string item) =>
        TestServer.SampleConfig.Replace(Line(item) + ",", "", StringComparison.Ordinal);

    /// <summary>
    /// Needs the sample to hold one item per line. Single throws when no line or more than one
    /// starts with the name, so a mistyped item breaks the test data at once.
    /// </summary>
    private static string Line(string item) =>
        TestServer.SampleConfig.Split('\n').Select(l => l.Trim().TrimEnd(',')).Single(l => l.StartsWith($"\"{item}\":", StringComparison.Ordinal));

    /// <summary>
    /// The cases run from JSON that is no object or is cut short, through missing items, numbers
    /// out of range or of the wrong kind (4294967296 is one more than 32 bits hold) and texts with
    /// unfit characters, to a doubled and an unknown item.
    /// </summary>
    public static TheoryData<string> BadConfigs() => new()
    {
        "[]",
        "{",
        Without("updateVer"),
        Without("TuiIcon"),
        Without("Submit_Cha"),
        With("updateVer", "0"),
        With("updateVer", "1.5"),
        With("updateVer", "\"3\""),
        With("TuiRate", "11"),
        With("InAdShow", "4294967296"),
        With("TuiIcon", "\"../up\""),
        With("TuiIcon", "\"a/b\""),
        With("TuiIcon", "\".hidden\""),
        With("TuiIcon", "7"),
        With("TuiAppId", "\"com.x;rm\""),
        With("FlowTuiAppleId", "\"http://x\""),
        With("IAd_Unit", "\"ca app\""),
        // a text holding a name the game finds by a text search would make it read an item that is not there
        With("TuiAppId", "\"com.iosid.app\""),
        With("FlowTuiIcon", "\"Gems\""),
        With("TuiAppId", "\"CongfigVersion\""),
        TestServer.SampleConfig.Replace("\"updateVer\": 3,", "\"updateVer\": 3, \"updateVer\": 4,", StringComparison.Ordinal),
        TestServer.SampleConfig.Replace("\"updateVer\": 3,", "\"updateVer\": 3, \"Extra\": 1,", StringComparison.Ordinal),
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_configuration_that_could_mislead_the_game_is_refused(string json)
    {
        // Assert.Throws wants this very exception type, so a JSON parser's own exception escaping
        // from "{" would fail the test.
        Assert.Throws<InvalidDataException>(() => OnlineConfig.Parse(Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void The_sample_in_the_tests_and_the_shipped_one_are_good()
    {
        Assert.Equal(3, OnlineConfig.Parse(Encoding.UTF8.GetBytes(TestServer.SampleConfig)).UpdateVer);
        var shipped = OnlineConfig.Load(Path.Combine(AppContext.BaseDirectory, "config", "online-config.json"));
        Assert.Equal(["orchard_dash"], shipped.IconNames());
    }

    [Fact]
    public async Task An_edited_file_is_picked_up_and_a_broken_one_leaves_the_last_good_one()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("c.json");
        await File.WriteAllTextAsync(file, TestServer.SampleConfig);
        var clock = new ManualClock();
        var source = new OnlineConfigSource(file, NullLogger.Instance, clock);
        Assert.Equal(3, source.Current.UpdateVer);

        await File.WriteAllTextAsync(file, With("updateVer", "4"));
        // The write time is pushed a minute ahead so that it differs from the first write's even
        // when both fall into the same tick of the file system.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(3, source.Current.UpdateVer); // looked at no more than once a second
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(4, source.Current.UpdateVer);

        await File.WriteAllTextAsync(file, "{ broken");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(2));
        // From here on a failed reading must neither throw nor fall back to version 3: Current
        // stays at 4, first with broken JSON, then with no file.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(4, source.Current.UpdateVer);

        File.Delete(file);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(4, source.Current.UpdateVer);
    }

    [Fact]
    public async Task The_shipped_settings_configuration_and_icon_work_out_of_the_box()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system choose a free port, which is why the address is asked for after
        // the start.
        var app = ServerApp.Build(["--Server:Port=0", "--Server:Database=" + folder.Combine("p.db"), "--Logging:LogLevel:Default=Warning"]);
        await using (app)
        {
            await app.StartAsync();
            var address = new Uri(ServerApp.BoundAddresses(app).Single());
            Assert.Equal("127.0.0.1", address.Host);
            using var client = new HttpClient();

            // Claims to hold version 0, so the reply is the whole configuration with the icon's
            // name in it, and that name must lead to a real download.
            using var form = new FormUrlEncodedContent(TestServer.ConfigForm(0).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            using var config = await client.PostAsync(address, form);
            var reply = new Reply((int)config.StatusCode, await config.Content.ReadAsByteArrayAsync(), null);
            Assert.Equal(1, reply.Int("type"));
            var icon = reply.String("FlowTuiIcon");

            var png = await client.GetByteArrayAsync(new Uri(address, "/images/icon/" + icon + ".png"));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a }, png[..8]);
            // A PNG has 8 signature bytes, then the first chunk's 4-byte length and 4-byte type,
            // so the width starts at byte 16 and the height at byte 20, both big-endian.
            Assert.Equal(192, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(192, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            await app.StopAsync();
        }
    }

    [Theory]
    [InlineData("--Server:Port=70000")]
    [InlineData("--Server:Port=abc")]
    [InlineData("--Server:ListenAddress=example.com")]
    [InlineData("--Server:FilesFolder=/no/such/folder")]
    [InlineData("--Server:ConfigFile=/no/such/file.json")]
    [InlineData("--Server:Prot=7538")]
    [InlineData("--Server:Port=-1")]
    [InlineData("--Server:Port=65536")]
    [InlineData("--Server:RequestsPerMinutePerClient=-1")]
    public void A_setting_that_cannot_work_stops_the_start_with_the_reason(string setting)
    {
        using var folder = new TempFolder();
        // The tested setting stands last because a later command-line value replaces an earlier
        // one: Port=abc takes the place of Port=0.
        var e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + folder.Combine("p.db"), setting]));
        Assert.Contains("Server", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_highest_port_is_a_port()
    {
        using var folder = new TempFolder();
        // Built but not started, so the port need not be free; 65536 is among the refused settings
        // above.
        var app = ServerApp.Build(["--Server:Port=65535", "--Server:Database=" + folder.Combine("p.db")]);
        ((IDisposable)app).Dispose();
    }

    [Fact]
    public async Task A_database_file_that_is_not_one_or_is_from_a_newer_server_stops_the_start_untouched()
    {
        using var folder = new TempFolder();
        var garbage = folder.Combine("garbage.db");
        await File.WriteAllTextAsync(garbage, new string('x', 5000));
        var e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + garbage]));
        Assert.Contains("Server:Database", e.Message, StringComparison.Ordinal);
        // The refused file must still hold the same 5000 letters: a failed start may not overwrite
        // what it could not read.
        Assert.Equal(new string('x', 5000), await File.ReadAllTextAsync(garbage));

        var newer = folder.Combine("newer.db");
        // Without pooling, disposing the connection really closes the file before the server opens
        // it.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={newer};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // user_version is a number SQLite keeps in the file for the application's use; the
            // server takes 99 as the mark of a newer one.
            command.CommandText = "PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }

        e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + newer]));
        Assert.Contains("newer server", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Time stands still until Advance is called, so the once-a-second look at the file is tested
    /// without waiting.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
