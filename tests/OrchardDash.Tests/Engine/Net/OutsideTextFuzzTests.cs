using System.Diagnostics;
using System.Text;
using System.Text.Json;
using OrchardDash;
using OrchardDash.Engine;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// Feeds mutated real replies and settings files to every reader of outside text the engine has:
/// the JSON reader (parsed from a reply's decoded text, every item walked and read every way), the
/// settings file reader, the store's loading from the disk, a reply's decoding and the form
/// encoding of typed text; and the game's own readers of outside text: the level-data text, the
/// stored server address and the native layer's callbacks. Only the reader's own error may come out. ORCHARD_FUZZ_INPUTS sets the
/// number of inputs (the long run is 200,000; docs/io-hardening.md has its last result),
/// ORCHARD_FUZZ_SEED repeats a run.
/// </summary>
public sealed class OutsideTextFuzzTests
{
    private const int DefaultInputs = 10_000;

    // Real replies of the sync server and a real settings file, the seeds that mutations start from.
    private static readonly string[] s_corpus =
    [
        "{\"state\":\"success\",\"type\":1,\"updateVer\":3,\"TuiIcon\":\"http://127.0.0.1:7538/GameConfig/icon_7.png\",\"TuiAppId\":\"com.example.fruit\",\"IAd_Unit\":null}",
        "{\"state\":\"fail\",\"msg\":\"no such device\"}",
        "{\"state\":\"success\",\"list\":[{\"id\":1,\"name\":\"kim\",\"score\":12345},{\"id\":2,\"name\":\"lee ü ✓\",\"score\":-7}],\"count\":2}",
        "[1,2,3,{\"k\":[true,false,null,1.5,1e2,\"\\u00e9\\ud83c\\udf4e\"]}]",
        "{\n  \"GemNum\": 3,\n  \"HIGHSCORES_0\": 12345,\n  \"PhoneName\": \"kim \\u00FC\",\n  \"logTime\": -7\n}",
        "{\"a\":{\"b\":{\"c\":{\"d\":[[[[\"deep\"]]]]}}},\"e\":\"\\\"quoted\\\" \\\\ \\/ \\b\\f\\n\\r\\t\"}",
    ];

    // Pieces that break readers: escapes of lone surrogates, raw bad bytes, structure, huge numbers.
    private static readonly byte[][] s_pieces =
    [
        .. new[]
        {
            "\\ud800", "\\udc00", "\\udbff\\udfff", "\\u0000", "\\u", "\\x", "\"", "\\", "{", "}", "[", "]", ":", ",", "null", "true",
            "1e999", "-0", "99999999999999999999", "0x10", "NaN", "Infinity", "\"\":", "{\"\":\"\"}", new string('[', 70), "\t\r\n ",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xE2, 0x9C], [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
    ];

    private readonly ITestOutputHelper _output;

    public OutsideTextFuzzTests(ITestOutputHelper output) => _output = output;

    private static byte[] Mutate(Random random)
    {
        var input = new List<byte>(Encoding.UTF8.GetBytes(s_corpus[random.Next(s_corpus.Length)]));
        var steps = 1 + random.Next(4);
        for (var s = 0; s < steps; s++)
        {
            var at = random.Next(input.Count + 1);
            switch (random.Next(7))
            {
                case 0 when input.Count > 0:
                    var bit = random.Next(input.Count * 8);
                    input[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 1:
                    input.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when at < input.Count:
                    input.RemoveRange(at, random.Next(1, Math.Min(8, input.Count - at) + 1));
                    break;
                case 3:
                    input.InsertRange(at, s_pieces[random.Next(s_pieces.Length)]);
                    break;
                case 4:
                    input.RemoveRange(at, input.Count - at);
                    break;
                case 5 when input.Count > 0:
                    var from = random.Next(input.Count);
                    var length = random.Next(1, Math.Min(32, input.Count - from) + 1);
                    input.InsertRange(at, input.GetRange(from, length));
                    break;
                default:
                    var other = Encoding.UTF8.GetBytes(s_corpus[random.Next(s_corpus.Length)]);
                    var cut = random.Next(other.Length);
                    input.InsertRange(at, other[cut..]);
                    break;
            }
        }

        return [.. input];
    }

    /// <summary>Reads everything a reply handler could read of <paramref name="data"/>, every way, expecting only our error.</summary>
    private static void Walk(JsonData data, int depth)
    {
        Try(() => _ = data.RawText + data.IsObject + data.IsArray + data.IsString + data.IsNull + data.IsInt);
        Try(() => data.ToInt());
        Try(() => data.ToText());
        Try(() => _ = data.Count);
        Try(() => data.Has("state"));
        Try(() => _ = data["state"]);
        Try(() => _ = data[0]);
        Try(() => _ = data[-1]);
        if (depth > 80)
        {
            return;
        }

        if (data.IsObject && Try(() => data.Keys) is { } keys)
        {
            foreach (var key in keys)
            {
                if (Try(() => data[key]) is { } item)
                {
                    Walk(item, depth + 1);
                }
            }
        }
        else if (data.IsArray && Try(() => data.Count) is { } count)
        {
            for (var i = 0; i < count; i++)
            {
                if (Try(() => data[i]) is { } item)
                {
                    Walk(item, depth + 1);
                }
            }
        }
    }

    private static T? Try<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (JsonReadException)
        {
            return default;
        }
    }

    private static void Try(Action read)
    {
        try
        {
            read();
        }
        catch (JsonReadException)
        {
        }
    }

    [Fact]
    public void Mutated_replies_and_settings_files_end_only_in_the_readers_own_errors()
    {
        var seed = Environment.GetEnvironmentVariable("ORCHARD_FUZZ_SEED") is { } given ? int.Parse(given) : Environment.TickCount;
        var inputs = Environment.GetEnvironmentVariable("ORCHARD_FUZZ_INPUTS") is { Length: > 0 } n ? int.Parse(n) : DefaultInputs;
        _output.WriteLine($"fuzz seed {seed}, {inputs} inputs (set ORCHARD_FUZZ_SEED to repeat, ORCHARD_FUZZ_INPUTS for more)");
        var random = new Random(seed);
        using var folder = new TempFolder();
        var settingsPath = folder.File("settings.json");
        var world = new World(new GameRandom(seed));
        var clock = Stopwatch.StartNew();
        int parsed = 0, settingsRead = 0, loaded = 0, setAside = 0;

        for (var i = 0; i < inputs; i++)
        {
            var bytes = Mutate(random);
            var what = $"seed {seed}, input {i}: {Convert.ToHexString(bytes)}";
            try
            {
                // As a reply: decoded as HttpRequest decodes it (bad bytes become U+FFFD), then read.
                var text = HttpRequest.DecodeText(bytes);
                if (JsonData.TryParse(text, out var reply))
                {
                    parsed++;
                    Walk(reply!, 0);
                }

                Assert.Equal(reply is not null, Try(() => JsonData.Parse(text)) is not null);

                // A text from elsewhere (typed, or from the native layer) may hold a raw lone surrogate.
                var raw = text.Insert(random.Next(text.Length + 1), random.Next(2) == 0 ? "\ud800" : "\udc00");
                if (JsonData.TryParse(raw, out var rawReply))
                {
                    Walk(rawReply!, 0);
                }

                _ = HttpCall.EncodeForm([new("PName", raw), new(raw, text)]);

                // The game's readers of text that comes from the settings file or the native layer.
                Assert.InRange(GameData.GetUnlockLevel(raw), -1, raw.Length + 2);
                _ = GameData.IsServerAddress(raw) && GameData.IsServerAddress(text);
                NativeCallbacks.Post(world, NativeCallbacks.Names[i % NativeCallbacks.Names.Count], raw);
                NativeCallbacks.Post(world, raw, text);
                if (i % 64 == 0)
                {
                    // Delivered to no receiver: each becomes a log line, never a fault of the frame.
                    world.Step(1f / 60f);
                }

                // As a settings file: the reader's own error is a JsonException, which loading turns into recovery.
                try
                {
                    SettingsFormat.Read(bytes, []);
                    settingsRead++;
                }
                catch (JsonException)
                {
                }

                // Now and then through the store's loading from the disk.
                if (i % 50 == 0)
                {
                    foreach (var entry in Directory.EnumerateFileSystemEntries(folder.Path))
                    {
                        File.Delete(entry);
                    }

                    File.WriteAllBytes(settingsPath, bytes);
                    var log = new List<string>();
                    FileSettingsStore.LoadFrom(folder.Path, log.Add, out var rewrite);
                    loaded++;
                    setAside += rewrite ? 1 : 0;
                    Assert.True(!rewrite || (log.Count == 1 && File.Exists(settingsPath + ".bad")), what);
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{what}: {e.GetType().Name} escaped: {e.Message}");
            }
        }

        _output.WriteLine($"{inputs} inputs in {clock.Elapsed.TotalSeconds:0.0} s: {parsed} parsed as JSON, {settingsRead} read as settings, {loaded} loaded from the disk ({setAside} set aside)");
        Assert.True(parsed > inputs / 50 && parsed < inputs, $"the mutations are too mild or too wild: {parsed} of {inputs} parsed");
    }
}
