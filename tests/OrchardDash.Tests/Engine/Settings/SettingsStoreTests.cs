/*
 * Checks the settings stores through their public calls and, for the one on disk, through the
 * files left in a temporary folder. xUnit builds a new instance for each test case, so folder and
 * log start empty. A typical test opens a store with OpenFile, changes values, closes it so that
 * pending changes are written, then opens another store or parses the JSON with ItemsOf. Recovery
 * tests plant damaged files first, then check values, set-aside files and log together.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The callback locks the list, so a store may log from a thread other than the test's. A null
    /// writeDelay leaves the wait to the store's default.
    /// </summary>
    private FileSettingsStore OpenFile(TimeSpan? writeDelay = null) =>
        new(_folder.Path, line => { lock (_log) { _log.Add(line); } }, writeDelay);

    /// <summary>The file's items as JSON raw texts, e.g. "5" or "\"text\"".</summary>
    private static Dictionary<string, string> ItemsOf(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var items = new Dictionary<string, string>();
        foreach (var p in document.RootElement.EnumerateObject())
        {
            // GetRawText returns a string, so the map outlives the parsed document. Text keeps its
            // quotes and escapes, which tells 5 from "5"; a repeated name overwrites the earlier
            // one.
            items[p.Name] = p.Value.GetRawText();
        }

        return items;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_stores_share_the_reading_rules(bool onDisk)
    {
        // A using on null does nothing, so the memory case shares this path with the file case.
        using var file = onDisk ? OpenFile() : null;
        ISettingsStore store = file is null ? new MemorySettingsStore() : file;

        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("d", store.GetString("absent", "d"));
        Assert.False(store.HasKey("absent"));

        store.SetInt("n", -5);
        store.SetString("t", "héllo \"you\"\n");
        Assert.Equal(-5, store.GetInt("n"));
        Assert.Equal("héllo \"you\"\n", store.GetString("t"));
        Assert.True(store.HasKey("n") && store.HasKey("t"));

        // A key holding the other kind reads as the default.
        Assert.Equal("x", store.GetString("n", "x"));
        Assert.Equal(3, store.GetInt("t", 3));

        // A write of the other kind replaces the value.
        store.SetString("n", "now text");
        Assert.Equal(0, store.GetInt("n"));
        Assert.Equal("now text", store.GetString("n"));

        store.DeleteKey("n");
        Assert.False(store.HasKey("n"));
        Assert.True(store.HasKey("t"));
        store.DeleteAll();
        Assert.False(store.HasKey("t"));
        store.Flush();
    }

    [Fact]
    public void Values_survive_a_new_store_and_deletes_persist()
    {
        using (var store = OpenFile())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("text", "a \"quoted\" line\nand ünïcode ✓");
            store.SetString("empty", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["empty"] = "\"\"",
                ["max"] = "2147483647",
                ["min"] = "-2147483648",
                ["text"] = JsonSerializer.Serialize("a \"quoted\" line\nand ünïcode ✓"),
            },
            ItemsOf(_folder.File("settings.json")));

        using (var store = OpenFile())
        {
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal("a \"quoted\" line\nand ünïcode ✓", store.GetString("text"));
            Assert.True(store.HasKey("empty"));
            Assert.False(store.HasKey("gone"));
            // This is the session's one change, saved when the block ends. That save turns the
            // file still holding min into the backup, which the next check relies on.
            store.DeleteKey("min");
        }

        // The previous file is kept as the backup.
        Assert.True(ItemsOf(_folder.File("settings.json.bak")).ContainsKey("min"));

        using (var store = OpenFile())
        {
            Assert.False(store.HasKey("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            store.DeleteAll();
        }

        using (var store = OpenFile())
        {
            Assert.False(store.HasKey("max") || store.HasKey("text") || store.HasKey("empty"));
        }

        Assert.Empty(ItemsOf(_folder.File("settings.json")));
        Assert.Empty(_log);
        Assert.False(File.Exists(_folder.File("settings.json.tmp")));
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_soon_and_flush_or_dispose_cut_the_wait()
    {
        using (var store = OpenFile())
        {
            store.SetInt("soon", 1);
            var clock = Stopwatch.StartNew();
            // Polls without calling Flush, so the store's own delayed write has to do the work.
            // ItemsOf throws on incomplete JSON, so a partly written file seen here fails the test
            // too.
            while (!(File.Exists(_folder.File("settings.json")) && ItemsOf(_folder.File("settings.json")).ContainsKey("soon")))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the change was not written");
                Thread.Sleep(10);
            }
        }

        // With a writer that would wait an hour, Flush and Dispose write at once.
        var slow = OpenFile(TimeSpan.FromHours(1));
        slow.SetInt("flushed", 2);
        slow.Flush();
        Assert.Equal("2", ItemsOf(_folder.File("settings.json"))["flushed"]);
        slow.SetInt("disposed", 3);
        // The 3 is still pending here, as the hour has not passed. Dispose is called by hand
        // because the store is used once more afterwards.
        slow.Dispose();
        Assert.Equal("3", ItemsOf(_folder.File("settings.json"))["disposed"]);
        Assert.Throws<ObjectDisposedException>(() => slow.SetInt("late", 4));
    }

    public static TheoryData<string, bool> CorruptFiles()
    {
        // Five contents, with and without a backup, make ten cases. The second is cut before its
        // closing brace, the empty one holds no JSON at all, and the array and null are valid JSON
        // whose root is not an object.
        var data = new TheoryData<string, bool>();
        foreach (var content in new[] { "\u0001\u00ffgarbage not json", "{\"HIGHSCORES_0\": 500, \"GemNum\": 3", "[1, 2, 3]", "", "null" })
        {
            data.Add(content, true);
            data.Add(content, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_and_the_backup_or_defaults_used(string content, bool withBackup)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_folder.File("settings.json"), bytes);
        if (withBackup)
        {
            File.WriteAllText(_folder.File("settings.json.bak"), "{\"HIGHSCORES_0\": 400, \"PhoneName\": \"kim\"}");
        }

        using (var store = OpenFile())
        {
            // For the cut content, 400 shows that the backup wins over the 500 still legible
            // there, and GemNum reading 0 shows that nothing is salvaged from the broken file.
            Assert.Equal(withBackup ? 400 : 0, store.GetInt("HIGHSCORES_0"));
            Assert.Equal(withBackup ? "kim" : "", store.GetString("PhoneName"));
            Assert.Equal(0, store.GetInt("GemNum"));
            store.Flush();
        }

        Assert.Equal(bytes, File.ReadAllBytes(_folder.File("settings.json.bad")));
        var line = Assert.Single(_log);
        Assert.Contains("settings.json.bad", line);
        Assert.Contains(withBackup ? "restored from settings.json.bak" : "starting from defaults", line);

        // A sound file is back in place, with what was recovered.
        var items = ItemsOf(_folder.File("settings.json"));
        // Without a backup the lookup gives null, yet ItemsOf still needs settings.json to exist,
        // so a start from defaults must write a file too.
        Assert.Equal(withBackup ? "400" : null, items.GetValueOrDefault("HIGHSCORES_0"));
        _log.Clear();
        using (OpenFile())
        {
        }

        Assert.Empty(_log);
    }

    [Fact]
    public void A_missing_file_takes_the_backup_and_an_unreadable_backup_gives_defaults()
    {
        // Cut off between the two renames of a write: no settings.json, the old values in the backup.
        File.WriteAllText(_folder.File("settings.json.bak"), "{\"logTime\": 9}");
        File.WriteAllText(_folder.File("settings.json.tmp"), "{\"logTime\": 1");
        using (var store = OpenFile())
        {
            // The 9 comes from the backup; a 1 would mean the unfinished settings.json.tmp had
            // been read.
            Assert.Equal(9, store.GetInt("logTime"));
        }

        Assert.Contains("restored from settings.json.bak", Assert.Single(_log));
        // No value was set in that session, so restored values must be written back without
        // waiting for a change.
        Assert.Equal("9", ItemsOf(_folder.File("settings.json"))["logTime"]);

        _log.Clear();
        File.WriteAllText(_folder.File("settings.json"), "{\"logTime\": ");
        File.WriteAllText(_folder.File("settings.json.bak"), "{\"logTime\": 8");
        using (var store = OpenFile())
        {
            Assert.False(store.HasKey("logTime"));
        }

        var line = Assert.Single(_log);
        Assert.Contains("starting from defaults", line);
        Assert.True(File.Exists(_folder.File("settings.json.bad")));
        Assert.True(File.Exists(_folder.File("settings.json.bak.bad")));
    }

    [Fact]
    public void Values_of_other_types_are_ignored_with_one_log_line()
    {
        // Keys c to i are the seven values to be ignored. h is 2 to the power 32, too large for an
        // int, and i equals 100 but is written with an exponent, which is refused too.
        File.WriteAllText(
            _folder.File("settings.json"),
            "{\"a\": 1, \"b\": \"t\", \"c\": 1.5, \"d\": true, \"e\": null, \"f\": [1], \"g\": {\"x\": 1}, \"h\": 4294967296, \"i\": 1e2}");
        using var store = OpenFile();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("t", store.GetString("b"));
        foreach (var key in new[] { "c", "d", "e", "f", "g", "h", "i" })
        {
            Assert.False(store.HasKey(key), key);
        }

        var line = Assert.Single(_log);
        Assert.Contains("ignored 7", line);
        // Ignored values do not make the file corrupt: a and b stay readable and nothing is set
        // aside.
        Assert.False(File.Exists(_folder.File("settings.json.bad")));
    }
}
