/*
 * Checks how the desktop settings are loaded from and saved to a file in a data folder, using a
 * real temporary folder. Most tests follow one path: put something at FilePath or leave it absent,
 * call DesktopSettings.Load, then load again to prove that what the first call chose was written
 * to disk. Load and Save report through a callback, here the Add method of the _log list, so an
 * empty list means nothing was reported. Tests that expect a message clear the list before the
 * second load, which must then be silent.
 */
using System.Text;
using OrchardDash.Shared;

namespace OrchardDash.Desktop.Tests;

/// <summary>The desktop's own settings file: the first start, what a restart finds, and every file that is not these settings.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one begins with its own
    /// folder and an empty log, and Dispose ends the folder's use afterwards.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly List<string> _log = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Built from the same constant the settings class exposes, so a renamed file is followed here.
    /// </summary>
    private string FilePath => Path.Combine(_data.Path, DesktopSettings.FileName);

    /// <summary>
    /// The rejected texts each break one rule: an upper-case letter, 31 characters, 33 characters,
    /// a 'g', and U+0663, an Arabic-Indic digit that char.IsDigit accepts although it is not an
    /// ASCII one. Empty and null give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdefg123456789abcdef", false)]
    [InlineData("0123456789abcdef\u0663123456789abcdef", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_device_id_is_32_lower_case_hexadecimal_digits(string? text, bool valid)
        => Assert.Equal(valid, DesktopSettings.IsDeviceId(text));

    [Fact]
    public void The_first_start_makes_a_random_device_identifier_and_keeps_it_with_the_window()
    {
        // The folder holds no settings file yet, so this call must invent the values and also
        // write them, as the File.Exists check below confirms.
        var first = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.True(DesktopSettings.IsDeviceId(first.DeviceId));
        Assert.True(AccountKey.IsKey(first.Account));
        Assert.Null(first.Window);

        // The key is a bearer secret: the file is its owner's alone.
        if (!OperatingSystem.IsWindows())
        {
            // The mode must be exactly 0600: any group or other bit fails the comparison. Windows
            // has no such mode to read.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
        Assert.True(File.Exists(FilePath));
        Assert.DoesNotContain(Environment.UserName, File.ReadAllText(FilePath), StringComparison.Ordinal);

        first.Window = new WindowPlacement(640, 1000, 35, 20, true);
        Assert.True(first.Save(_log.Add));
        var again = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal(first.Account, again.Account);
        Assert.Equal(first.Window, again.Window);
        Assert.Empty(_log);
        // No temporary file may remain beside the settings once they are saved.
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));

        // Another machine (another folder) gets another identifier.
        var other = Path.Combine(_data.Path, "other");
        // This folder has not been created by the test, so Load is also tried on a path that does
        // not exist.
        var elsewhere = DesktopSettings.Load(other, _log.Add);
        Assert.NotEqual(first.DeviceId, elsewhere.DeviceId);
        Assert.NotEqual(first.Account, elsewhere.Account);
    }

    [Fact]
    public void A_server_address_an_account_key_and_a_trusted_certificate_set_by_hand_are_read_and_kept()
    {
        var key = AccountKey.New();
        // The key is written in lower case but must be read back as AccountKey.New returned it, so
        // loading has to normalise the case.
        File.WriteAllText(FilePath, $$"""{"deviceId":"00112233445566778899aabbccddeeff","serverHost":"https://sync.example.org/","account":"{{key.ToLowerInvariant()}}","trustedCertificate":"sync.pem"}""");
        var settings = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(("https://sync.example.org/", key, "sync.pem"), (settings.ServerHost, settings.Account, settings.TrustedCertificate));
        // Only the window changes before the save. The four values set by hand must survive the
        // rewrite of the file.
        settings.Window = new WindowPlacement(500, 800, 0, 0, false);
        settings.Save(_log.Add);
        var again = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(("00112233445566778899aabbccddeeff", "https://sync.example.org/", key, "sync.pem"), (again.DeviceId, again.ServerHost, again.Account, again.TrustedCertificate));
        Assert.Empty(_log);

        // A code taken from another machine replaces the key; only a key does.
        var taken = AccountKey.New();
        again.SetAccount(taken);
        again.Save(_log.Add);
        Assert.Equal(taken, DesktopSettings.Load(_data.Path, _log.Add).Account);
        // An invalid account is refused with an exception here, unlike one found in the file,
        // which Load replaces.
        Assert.Throws<ArgumentException>(() => again.SetAccount("zoë@example.org"));
    }

    [Fact]
    public void An_account_text_that_is_not_a_key_is_kept_as_the_previous_account_and_a_new_key_is_made()
    {
        File.WriteAllText(FilePath, """{"deviceId":"00112233445566778899aabbccddeeff","account":"zoë@example.org"}""");
        // The device identifier in this file is valid, so a bad account does not cost the whole
        // file: the text moves to PreviousAccount and a new key takes its place.
        var settings = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.True(AccountKey.IsKey(settings.Account));
        Assert.Equal("zoë@example.org", settings.PreviousAccount);
        var line = Assert.Single(_log);
        Assert.Contains("is not an account key", line, StringComparison.Ordinal);
        // The message may say what is wrong but must not repeat the old account text, which can be
        // a personal address.
        Assert.DoesNotContain("zoë", line, StringComparison.Ordinal);

        // Written at once: the next start finds the same key and the old text, and says nothing.
        _log.Clear();
        var again = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal((settings.Account, "zoë@example.org"), (again.Account, again.PreviousAccount));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each entry pairs a label with the raw bytes of one file. Bytes are used because the "bad
    /// UTF-8" case cannot be written as a string: 0xC3 opens a two-byte sequence and 0x28 cannot
    /// continue it. Most entries keep a valid device identifier, so that only the named defect can
    /// cause the rejection. An account holding a control character or a lone surrogate rejects the
    /// whole file, whereas readable text that is merely not a key is kept as the previous account.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("window=640x1000") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2]") },
        { "no device id", Encoding.UTF8.GetBytes("""{"window":{"width":640,"height":1000,"x":0,"y":0}}""") },
        { "a device id with a newline", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff\n"}""") },
        { "a device id that is a user name", Encoding.UTF8.GetBytes("""{"deviceId":"root"}""") },
        { "a window of text", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff","window":{"width":"640","height":1000,"x":0,"y":0}}""") },
        { "a window too small", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff","window":{"width":3,"height":1000,"x":0,"y":0}}""") },
        { "a fraction", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff","window":{"width":640.5,"height":1000,"x":0,"y":0}}""") },
        { "a control character", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff","account":"a\u0007b"}""") },
        { "a lone surrogate", Encoding.UTF8.GetBytes("""{"deviceId":"00112233445566778899aabbccddeeff","account":"\ud800"}""") },
        { "bad UTF-8", [.. "{\"deviceId\":\"00112233445566778899aabbccddeeff\",\"account\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "too long an address", Encoding.UTF8.GetBytes("{\"deviceId\":\"00112233445566778899aabbccddeeff\",\"serverHost\":\"http://" + new string('a', 3000) + "/\"}") },
        { "too large", Encoding.UTF8.GetBytes("{\"deviceId\":\"00112233445566778899aabbccddeeff\",\"x\":\"" + new string('a', 20000) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_these_settings_is_set_aside_and_the_game_starts_from_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var settings = DesktopSettings.Load(_data.Path, _log.Add);

        // The label is passed as the assertion message, so a failure names its case.
        Assert.True(DesktopSettings.IsDeviceId(settings.DeviceId), what);
        Assert.Null(settings.Window);
        Assert.True(AccountKey.IsKey(settings.Account));
        // The rejected file must survive byte for byte under the ".bad" name, so nothing the user
        // wrote is lost.
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
        // Exactly one message may mention the setting aside; the predicate leaves other messages
        // uncounted.
        Assert.Single(_log, l => l.Contains("set aside", StringComparison.Ordinal));

        // The defaults were written: the next start reads them without complaint.
        _log.Clear();
        Assert.Equal(settings.DeviceId, DesktopSettings.Load(_data.Path, _log.Add).DeviceId);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_set_aside_and_the_next_start_keeps_the_device_id()
    {
        // A folder now occupies the file's name, so writing the defaults can succeed only after it
        // is moved away. The file put inside shows whether the move keeps its contents.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");

        var settings = DesktopSettings.Load(_data.Path, _log.Add);

        Assert.True(DesktopSettings.IsDeviceId(settings.DeviceId));
        var line = Assert.Single(_log);
        Assert.Contains("a folder", line, StringComparison.Ordinal);
        Assert.Contains("set aside as desktop.json.bad", line, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(FilePath + ".bad", "inside.txt")));
        // File.Exists is false for a folder, so this proves that a real settings file has taken
        // the freed name.
        Assert.True(File.Exists(FilePath));

        _log.Clear();
        // An equal identifier shows that the defaults reached the disk; had they stayed in memory,
        // this load would make a new random one.
        Assert.Equal(settings.DeviceId, DesktopSettings.Load(_data.Path, _log.Add).DeviceId);
        Assert.Empty(_log);
    }
}
