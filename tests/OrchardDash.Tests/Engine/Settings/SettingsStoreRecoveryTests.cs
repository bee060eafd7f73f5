/*
 * Checks how FileSettingsStore opens, saves and recovers settings.json, its .bak backup and the
 * .bad copy it sets aside, using real files in a temporary folder. Tests either plant a damaged
 * file and open the store, or make a save fail, and then compare the bytes on disk,
 * HasUnsavedChanges and the logged lines. Opens that might block go through OpenWithin;
 * LoadsByTheRules calls the loading directly for the many damaged variants. A write delay of an
 * hour leaves the timing of saves to Flush, which keeps counts and backup contents exact.
 * FolderTricks makes a folder refuse new files.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using OrchardDash.Engine;
using OrchardDash.Shared;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

/// <summary>Makes a folder the store cannot write in (the pipe that can stand where it expects a file is a <see cref="PipeFile"/>).</summary>
internal static class FolderTricks
{
    /// <summary>
    /// Makes the folder refuse new files: permissions first; when the process ignores them (root),
    /// the immutable attribute. Null when neither works here, so the caller must fail saves another way.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static IDisposable? MakeReadOnly(string folder)
    {
        // Read and execute stay, so existing files in the folder can still be listed and read
        // while new ones are refused.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The outcome is tried out rather than taken from the mode, since root may write in spite
        // of it.
        if (!CanCreateIn(folder))
        {
            return new Undo(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
        }

        // The mode goes back to writable before the attribute is tried, so that undoing the
        // attribute alone restores the folder.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Run("chattr", "+i", folder) && !CanCreateIn(folder))
        {
            return new Undo(() => Run("chattr", "-i", folder));
        }

        return null;
    }

    /// <summary>
    /// Tests by creating and deleting a file with a random name, which will not collide with the
    /// files under test. Only I/O and access errors mean no; other exceptions pass to the caller.
    /// </summary>
    private static bool CanCreateIn(string folder)
    {
        var probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// True only when the program was found, ended within 10 seconds and returned 0. A missing
    /// program shows up as Win32Exception and counts as false, so a system without chattr just
    /// falls through to null in MakeReadOnly.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

public sealed class SettingsStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Its 400 occurs in none of the damaged files, so reading it shows that the value came from
    /// the backup.
    /// </summary>
    private const string Backup = "{\"HIGHSCORES_0\": 400, \"PhoneName\": \"kim\"}";
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Guarded by a lock, as the store may log from its background writer while the test reads.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly ITestOutputHelper _output;

    public SettingsStoreRecoveryTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File("settings.json");

    /// <summary>
    /// A null delay leaves the choice to the store, whose writer then saves by itself soon after a
    /// change; an hour leaves the saving within a test to Flush and disposal.
    /// </summary>
    private FileSettingsStore OpenFile(TimeSpan? writeDelay = null) =>
        new(_folder.Path, line => { lock (_log) { _log.Add(line); } }, writeDelay);

    private string[] Log()
    {
        lock (_log)
        {
            return [.. _log];
        }
    }

    private string[] FolderNames() => [.. Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// Values are raw JSON text: a number reads as 3 and a string keeps its quotes, as "kim". A cut
    /// file makes Parse throw, so a successful call also shows that the file is whole JSON.
    /// </summary>
    private static Dictionary<string, string> ItemsOf(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>Runs the constructor with a bound, so that a hang fails the test instead of stopping the run.</summary>
    private FileSettingsStore OpenWithin(TimeSpan bound, Action? release = null)
    {
        // The constructor runs on another thread so that the wait can time out. If it does,
        // release frees a blocked open before the test fails; an exception from the constructor
        // surfaces through Wait.
        var opening = Task.Run(() => OpenFile());
        if (!opening.Wait(bound))
        {
            release?.Invoke();
            Assert.Fail($"the store did not open within {bound}");
        }

        return opening.Result;
    }

    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>Bytes that are no readable settings file, though most are well-formed JSON.</summary>
    public static TheoryData<string, bool> BadTexts()
    {
        // Cases carry the name and not the bytes; the test looks the bytes up in BadText. Each
        // text runs with and without a backup.
        var data = new TheoryData<string, bool>();
        foreach (var name in BadText.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }

        return data;
    }

    /// <summary>
    /// Surrogate escapes are plain ASCII and fit the JSON grammar, so they fail only once the
    /// escape is turned into text; the raw byte cases already fail as UTF-8. A loader that checked
    /// syntax alone would let the first kind through and fail later, on reading the value.
    /// </summary>
    private static readonly Dictionary<string, byte[]> BadText = new()
    {
        ["Latin-1 value"] = Latin1("{\"best\":12345,\"name\":\"pl\u00e4yer\"}"),
        ["Latin-1 key"] = Latin1("{\"pl\u00e4yer\":1}"),
        ["lone high surrogate escape"] = Encoding.ASCII.GetBytes("{\"state\":\"\\ud800\"}"),
        ["lone low surrogate escape as a key"] = Encoding.ASCII.GetBytes("{\"\\udc00\":1}"),
        ["surrogate escapes in the wrong order"] = Encoding.ASCII.GetBytes("{\"name\":\"\\udc00\\ud800\"}"),
        ["overlong UTF-8"] = [.. "{\"name\":\""u8, 0xC0, 0xAF, .. "\"}"u8],
        ["UTF-8 of a surrogate"] = [.. "{\"name\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8],
        ["UTF-8 cut in a character"] = [.. "{\"name\":\"a"u8, 0xE2, 0x9C, .. "\"}"u8],
        ["bad UTF-8 outside strings"] = [.. "{\"a\":1}"u8, 0xFF],
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_file_of_bad_text_is_set_aside_and_the_backup_or_defaults_used(string name, bool withBackup)
    {
        var bytes = BadText[name];
        File.WriteAllBytes(SettingsPath, bytes);
        if (withBackup)
        {
            File.WriteAllText(_folder.File("settings.json.bak"), Backup);
        }

        using (var store = OpenWithin(s_bound))
        {
            Assert.Equal(withBackup ? 400 : 0, store.GetInt("HIGHSCORES_0"));
            Assert.Equal(withBackup ? "kim" : "", store.GetString("PhoneName"));
            // Keys from the damaged file must not survive, even where the part before the damage
            // could be read, as with "best".
            Assert.False(store.HasKey("best") || store.HasKey("name") || store.HasKey("state"));
            store.Flush();
        }

        Assert.Equal(bytes, File.ReadAllBytes(_folder.File("settings.json.bad")));
        var line = Assert.Single(Log());
        Assert.Contains("set aside as settings.json.bad", line);
        Assert.Contains(withBackup ? "restored from settings.json.bak" : "starting from defaults", line);
        // Without a backup the key is missing and the lookup gives null, yet the file must still
        // exist, since ItemsOf reads it.
        Assert.Equal(withBackup ? "400" : null, ItemsOf(SettingsPath).GetValueOrDefault("HIGHSCORES_0"));
    }

    public static TheoryData<string, bool> NonRegularFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "folder", "FIFO", "link to /dev/zero", "link to nothing", "file over 4 MB" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NonRegularFiles))]
    public void What_is_no_regular_file_of_a_sane_size_is_set_aside_without_blocking_or_reading_without_end(string kind, bool withBackup)
    {
        Action? release = null;
        // The pipe is given both paths, since the store is expected to move it from settings.json
        // to settings.json.bad.
        using var pipe = kind == "FIFO" ? PipeFile.Make(SettingsPath, _folder.File("settings.json.bad")) : null;
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(SettingsPath);
                File.WriteAllText(Path.Combine(SettingsPath, "inside"), "{}");
                break;
            case "FIFO":
                // Should the open block, the pipe's release lets it go on.
                release = pipe!.Dispose;
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "link to nothing":
                File.CreateSymbolicLink(SettingsPath, _folder.File("gone"));
                break;
            case "file over 4 MB":
                // Valid JSON, so size alone can rule it out: 4,194,304 letters plus 8 bytes around
                // them is 8 over the bound.
                File.WriteAllText(SettingsPath, "{\"a\":\"" + new string('x', 4 * 1024 * 1024) + "\"}");
                break;
        }

        if (withBackup)
        {
            File.WriteAllText(_folder.File("settings.json.bak"), Backup);
        }

        using (var store = OpenWithin(s_bound, release))
        {
            Assert.Equal(withBackup ? 400 : 0, store.GetInt("HIGHSCORES_0"));
            Assert.False(store.HasKey("a"));
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
        }

        var line = Assert.Single(Log());
        _output.WriteLine(line);
        Assert.Contains("set aside as settings.json.bad", line);
        Assert.Contains(withBackup ? "restored from settings.json.bak" : "starting from defaults", line);
        // A folder may be what was set aside, and File.Exists is false for one.
        Assert.True(RegularFile.AnythingAt(_folder.File("settings.json.bad")));

        // A regular settings.json with what was recovered is back in place.
        Assert.False(new FileInfo(SettingsPath).Attributes.HasFlag(FileAttributes.ReparsePoint));
        Assert.Equal(withBackup ? "400" : null, ItemsOf(SettingsPath).GetValueOrDefault("HIGHSCORES_0"));
    }

    [Theory]
    [InlineData("FIFO")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_backup_that_is_no_regular_file_gives_defaults(string kind)
    {
        // Cut JSON in settings.json forces the store to turn to the backup.
        File.WriteAllText(SettingsPath, "{\"a\":");
        var backup = _folder.File("settings.json.bak");
        using var pipe = kind == "FIFO" ? PipeFile.Make(backup) : null;
        switch (kind)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(backup, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(backup);
                break;
        }

        using (var store = OpenWithin(s_bound, pipe is null ? null : pipe.Dispose))
        {
            Assert.False(store.HasKey("a"));
        }

        var line = Assert.Single(Log());
        Assert.Contains("settings.json.bak could not be read either", line);
        Assert.Contains("starting from defaults", line);
    }

    /// <summary>A small settings file as the store writes it.</summary>
    private byte[] RealFile()
    {
        // No Flush here: disposing the store is enough to have the file written before it is read.
        using (var store = OpenFile())
        {
            store.SetInt("HIGHSCORES_0", 12345);
            store.SetInt("GemNum", 3);
            store.SetString("PhoneName", "kim ü");
            store.SetInt("logTime", -7);
        }

        var bytes = File.ReadAllBytes(SettingsPath);
        ClearFolder();
        return bytes;
    }

    private void ClearFolder()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(_folder.Path))
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }

        // Cleared without the lock, so callers must have closed their store first.
        _log.Clear();
    }

    /// <summary>
    /// Loads <paramref name="bytes"/> as settings.json (with the backup or without) by the store's
    /// own loading, and checks the recovery rules: either the file is read as it is, or it is set
    /// aside whole and the backup or the defaults are taken, with one log line. True when set aside.
    /// </summary>
    private bool LoadsByTheRules(byte[] bytes, bool withBackup, string what)
    {
        // Runs once per damaged variant, so a settings.json.bad from the last call must go, or it
        // would be taken for this one's.
        ClearFolder();
        File.WriteAllBytes(SettingsPath, bytes);
        if (withBackup)
        {
            File.WriteAllText(_folder.File("settings.json.bak"), Backup);
        }

        var log = new List<string>();
        // LoadFrom needs no store object; its rewrite result is what separates the two outcomes,
        // read as it stands or set aside.
        var values = FileSettingsStore.LoadFrom(_folder.Path, log.Add, out var rewrite);
        // A damaged file may still be valid: flipping the lowest bit of the digit 1 gives 0. Such
        // a change cannot be told from a real value, so reading it is within the rules.
        if (!rewrite)
        {
            // Read as it stands: nothing set aside; at most a line about values of other types.
            Assert.False(RegularFile.AnythingAt(_folder.File("settings.json.bad")), what);
            Assert.True(log.Count == 0 || (log.Count == 1 && log[0].Contains("ignored", StringComparison.Ordinal)), $"{what}: {string.Join(" | ", log)}");
            return false;
        }

        var line = Assert.Single(log);
        Assert.Contains("set aside as settings.json.bad", line);
        Assert.Equal(bytes, File.ReadAllBytes(_folder.File("settings.json.bad")));
        // The keys must be exactly those of the backup or none, so no entry of the damaged file is
        // mixed in.
        var keys = values.Select(v => v.Key).Order(StringComparer.Ordinal).ToArray();
        string[] expected = withBackup ? ["HIGHSCORES_0", "PhoneName"] : [];
        Assert.Equal(expected, keys);
        return true;
    }

    [Fact]
    public void Every_one_bit_flip_of_a_real_file_loads_by_the_recovery_rules()
    {
        var real = RealFile();
        var setAside = 0;
        for (var i = 0; i < real.Length * 8; i++)
        {
            var flipped = (byte[])real.Clone();
            // i counts bits: 19 is byte 2, bit 3, mask 8. Backup use alternates with i, so each
            // byte is tried both ways.
            flipped[i / 8] ^= (byte)(1 << (i % 8));
            setAside += LoadsByTheRules(flipped, withBackup: i % 2 == 0, $"bit {i}") ? 1 : 0;
        }

        _output.WriteLine($"{real.Length * 8} flips of a {real.Length}-byte file: {setAside} set aside, the rest read");
        // At least one flip per byte on average has to be caught; flipping the top bit amid ASCII,
        // for one, breaks the UTF-8.
        Assert.InRange(setAside, real.Length, real.Length * 8);
    }

    [Fact]
    public void Every_truncation_of_a_real_file_is_set_aside()
    {
        var real = RealFile();
        // Starts at the empty file and goes up to one byte short, so even the loss of the last
        // byte must be noticed.
        for (var length = 0; length < real.Length; length++)
        {
            Assert.True(LoadsByTheRules(real[..length], withBackup: length % 2 == 1, $"{length} bytes"), $"{length} bytes were read as whole");
        }
    }

    /// <summary>The size of the file that holds one text "big" of <paramref name="length"/> letters.</summary>
    private int FileLengthFor(int length)
    {
        // Cleared before and after: the size must come from "big" alone, and the caller must not
        // inherit the file.
        ClearFolder();
        using (var store = OpenFile())
        {
            store.SetString("big", new string('x', length));
        }

        var size = (int)new FileInfo(SettingsPath).Length;
        ClearFolder();
        return size;
    }

    [Fact]
    public void A_store_too_large_to_be_read_back_is_not_written_and_the_last_good_file_stays()
    {
        using (var store = OpenFile())
        {
            store.SetInt("best", 12345);
            store.Flush();
            store.SetInt("best", 12346);
            store.Flush();
            var good = File.ReadAllBytes(SettingsPath);
            var goodBackup = File.ReadAllBytes(_folder.File("settings.json.bak"));

            store.SetString("big", new string('x', 5 * 1024 * 1024));
            store.Flush();
            Assert.True(store.HasUnsavedChanges);
            // Further changes and failed flushes must not add log lines; the check below still
            // finds one.
            store.SetInt("more", 1);
            store.Flush();
            store.SetInt("more", 2);
            store.Flush();

            // Memory holds the values; the disk keeps the last file that can be read back.
            Assert.Equal(5 * 1024 * 1024, store.GetString("big").Length);
            Assert.Equal(good, File.ReadAllBytes(SettingsPath));
            Assert.Equal(goodBackup, File.ReadAllBytes(_folder.File("settings.json.bak")));
            var line = Assert.Single(Log());
            Assert.Contains("not saved", line);
            Assert.Contains("4194304", line);
            Assert.DoesNotContain(FolderNames(), n => n.EndsWith(".tmp", StringComparison.Ordinal));

            // Back under the bound, it saves again.
            store.SetString("big", "small");
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal("saving works again", Log()[^1]["settings: ".Length..]);
        }

        _log.Clear();
        using (var store = OpenFile())
        {
            Assert.Equal(12346, store.GetInt("best"));
            Assert.Equal("small", store.GetString("big"));
            // Set while saving was refused, and still written once the store fitted again.
            Assert.Equal(2, store.GetInt("more"));
        }

        Assert.Empty(Log());
    }

    [Fact]
    public void The_write_bound_is_the_read_bound_to_the_byte()
    {
        // An x takes one byte, so the rest of the file is a fixed number of bytes: the size with
        // 10 letters less 10. The assertion below checks that this also holds at full length.
        var overhead = FileLengthFor(10) - 10;
        var atBound = 4 * 1024 * 1024 - overhead;
        Assert.Equal(4 * 1024 * 1024, FileLengthFor(atBound));

        // Exactly at the bound: written, and read back.
        ClearFolder();
        using (var store = OpenFile())
        {
            store.SetString("big", new string('x', atBound));
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
        }

        using (var store = OpenFile())
        {
            Assert.Equal(atBound, store.GetString("big").Length);

            // One byte more is refused.
            store.SetString("big", new string('x', atBound + 1));
            store.Flush();
            Assert.True(store.HasUnsavedChanges);
        }

        // One line covers both stores: the save at the bound logs nothing, and disposal after the
        // refusal adds no second line.
        Assert.Contains("not saved", Assert.Single(Log()));
        Assert.Equal(4 * 1024 * 1024, new FileInfo(SettingsPath).Length);
    }

    [Theory]
    [InlineData("TempFile")]
    [InlineData("Backup")]
    [InlineData("Rename")]
    public void A_save_that_fails_midway_removes_its_temporary_files_and_keeps_the_file_and_backup(string stepName)
    {
        var step = Enum.Parse<SaveStep>(stepName);
        // An hour's delay keeps the background writer out, so the probe is hit by this test's
        // Flush calls alone and failures comes to exactly 1.
        using var store = OpenFile(TimeSpan.FromHours(1));
        store.SetInt("best", 1);
        store.Flush();
        store.SetInt("best", 2);
        store.Flush();
        var file = File.ReadAllBytes(SettingsPath);
        var backup = File.ReadAllBytes(_folder.File("settings.json.bak"));

        // Past the backup step the backup is already the whole current file; before it, the old one.
        var backupAfter = step == SaveStep.Rename ? file : backup;
        var failures = 0;
        // Called with the step a save has reached; throwing at the chosen one imitates a full disk
        // at that point.
        store.SaveProbe = at =>
        {
            if (at == step)
            {
                failures++;
                throw new IOException("No space left on device");
            }
        };
        store.SetInt("best", 3);
        store.Flush();

        Assert.Equal(1, failures);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("best"));
        Assert.Contains("cannot save", Assert.Single(Log()));
        Assert.Contains("No space left on device", Log()[0]);
        Assert.Equal(["settings.json", "settings.json.bak"], FolderNames());
        Assert.Equal(file, File.ReadAllBytes(SettingsPath));
        Assert.Equal(backupAfter, File.ReadAllBytes(_folder.File("settings.json.bak")));

        // With space again the same change goes through.
        store.SaveProbe = null;
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("3", ItemsOf(SettingsPath)["best"]);
        // Whichever step failed, the repeated save leaves the file with 2 as the backup of the
        // file with 3.
        Assert.Equal(file, File.ReadAllBytes(_folder.File("settings.json.bak")));
        Assert.Equal(["settings: saving works again"], Log()[1..]);
    }

    [Fact]
    public void A_cut_file_on_the_disk_never_replaces_a_good_backup()
    {
        using var store = OpenFile(TimeSpan.FromHours(1));
        store.SetInt("best", 1);
        store.Flush();
        store.SetInt("best", 2);
        store.Flush();
        var backup = File.ReadAllBytes(_folder.File("settings.json.bak"));

        // Something outside cuts the file while the game runs; the next save must not keep the cut copy.
        var whole = File.ReadAllBytes(SettingsPath);
        File.WriteAllBytes(SettingsPath, whole[..(whole.Length / 2)]);
        store.SetInt("best", 3);
        store.Flush();

        // The save works without a log line but leaves the backup alone: it still holds 1, though
        // an ordinary save would have made it 2.
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(backup, File.ReadAllBytes(_folder.File("settings.json.bak")));
        Assert.Equal("3", ItemsOf(SettingsPath)["best"]);
        Assert.Empty(Log());
    }

    [Fact]
    public void A_read_only_folder_fails_saves_without_claiming_them_and_saving_resumes_when_it_is_writable()
    {
        // Not a using declaration, because the order matters: the inner finally makes the folder
        // writable and drops the probe before the outer one disposes the store, which may still
        // have changes to write.
        var store = OpenFile(TimeSpan.FromHours(1));
        try
        {
            store.SetInt("best", 1);
            store.Flush();
            var file = File.ReadAllBytes(SettingsPath);

            var readOnly = OperatingSystem.IsWindows() ? null : FolderTricks.MakeReadOnly(_folder.Path);
            if (readOnly is null)
            {
                // Neither permissions nor the immutable attribute hold here: refuse the way such a folder does.
                _output.WriteLine("the folder cannot be made read-only here; the save is refused by the probe");
                store.SaveProbe = _ => throw new UnauthorizedAccessException($"Access to the path '{_folder.Path}' is denied.");
            }

            try
            {
                store.SetInt("best", 2);
                store.SetString("name", "kim");
                store.Flush();

                Assert.True(store.HasUnsavedChanges);
                Assert.Equal(2, store.GetInt("best"));
                Assert.Contains("cannot save", Assert.Single(Log()));
                Assert.Equal(file, File.ReadAllBytes(SettingsPath));

                // Later failures say nothing more.
                store.SetInt("best", 3);
                store.Flush();
                Assert.Single(Log());
                Assert.True(store.HasUnsavedChanges);
            }
            finally
            {
                readOnly?.Dispose();
                store.SaveProbe = null;
            }

            // No new change is made: a flush alone has to write what was left unsaved, including
            // the latest best of 3.
            store.Flush();
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal("settings: saving works again", Log()[^1]);
            Assert.Equal("3", ItemsOf(SettingsPath)["best"]);
            Assert.Equal("\"kim\"", ItemsOf(SettingsPath)["name"]);
            Assert.DoesNotContain(FolderNames(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally
        {
            store.Dispose();
        }
    }

    public static TheoryData<string> Changes() => ["SetInt", "SetString", "DeleteKey", "DeleteAll"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_wakes_the_writer_and_reaches_the_disk_without_a_flush(string change)
    {
        // Both keys are there from the start, so that DeleteKey and DeleteAll have something to
        // remove.
        File.WriteAllText(SettingsPath, "{\"keep\": 1, \"gone\": \"x\"}");
        using var store = OpenFile();

        // Idle: nothing to write until the change.
        Thread.Sleep(100);
        Assert.False(store.HasUnsavedChanges);
        switch (change)
        {
            case "SetInt":
                store.SetInt("keep", 2);
                break;
            case "SetString":
                store.SetString("keep", "two");
                break;
            case "DeleteKey":
                store.DeleteKey("gone");
                break;
            case "DeleteAll":
                store.DeleteAll();
                break;
        }

        var expected = change switch
        {
            "SetInt" => new Dictionary<string, string> { ["keep"] = "2", ["gone"] = "\"x\"" },
            "SetString" => new Dictionary<string, string> { ["keep"] = "\"two\"", ["gone"] = "\"x\"" },
            "DeleteKey" => new Dictionary<string, string> { ["keep"] = "1" },
            _ => [],
        };
        // The file is renamed into place a moment before the writer counts the save as done.
        var clock = Stopwatch.StartNew();
        // Dictionaries promise no order, so both sides are sorted. Content and flag are polled
        // together, with 10 ms between tries and a limit of 5 s, and reading during a save works
        // because the rename swaps whole files.
        while (!ItemsOf(SettingsPath).OrderBy(p => p.Key).SequenceEqual(expected.OrderBy(p => p.Key)) || store.HasUnsavedChanges)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{change} did not reach the disk by itself");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Temporary_files_of_dead_writers_are_removed_at_the_start_and_those_of_living_ones_kept()
    {
        // A process id that is not expected to exist marks a dead writer, and the plain
        // settings.json.tmp with no id is removed too. Kept are this process's own id, a name
        // without an id and one whose tail is not hexadecimal; the contents are equal, so the name
        // decides.
        string[] dead = ["settings.json.999999999-0123456789ab.tmp", "settings.json.bak.999999999-0123456789ab.tmp", "settings.json.tmp"];
        string[] kept = [$"settings.json.{Environment.ProcessId}-00000000000a.tmp", "settings.json.notes.tmp", "settings.json.12-zz.tmp"];
        foreach (var name in dead.Concat(kept))
        {
            File.WriteAllText(_folder.File(name), "{\"cut");
        }

        using (OpenFile())
        {
        }

        // No settings.json among the names: opening and closing a store without a change writes
        // nothing.
        Assert.Equal(kept.Order(StringComparer.Ordinal), FolderNames());
        Assert.Empty(Log());
    }
}
