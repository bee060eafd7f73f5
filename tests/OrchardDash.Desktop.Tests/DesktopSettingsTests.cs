using System.Text;

namespace OrchardDash.Desktop.Tests;

/// <summary>The desktop's own settings file: the first start, what a restart finds, and every file that is not these settings.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly List<string> _log = new();

    public void Dispose() => _data.Dispose();

    private string FilePath => Path.Combine(_data.Path, DesktopSettings.FileName);

    [Fact]
    public void The_first_start_makes_a_random_device_identifier_and_keeps_it_with_the_window()
    {
        var first = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.True(DesktopSettings.IsDeviceId(first.DeviceId));
        Assert.Null(first.Window);
        Assert.True(File.Exists(FilePath));
        Assert.DoesNotContain(Environment.UserName, File.ReadAllText(FilePath), StringComparison.Ordinal);

        first.Window = new WindowPlacement(640, 1000, 35, 20, true);
        Assert.True(first.Save(_log.Add));
        var again = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal(first.Window, again.Window);
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));

        // Another machine (another folder) gets another identifier.
        var other = Path.Combine(_data.Path, "other");
        Assert.NotEqual(first.DeviceId, DesktopSettings.Load(other, _log.Add).DeviceId);
    }

    [Fact]
    public void A_server_address_and_an_account_set_by_hand_are_read_and_kept()
    {
        File.WriteAllText(FilePath, """{"deviceId":"00112233445566778899aabbccddeeff","serverHost":"http://sync.example.org/","account":"zoë@example.org"}""");
        var settings = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(("http://sync.example.org/", "zoë@example.org"), (settings.ServerHost, settings.Account));
        settings.Window = new WindowPlacement(500, 800, 0, 0, false);
        settings.Save(_log.Add);
        var again = DesktopSettings.Load(_data.Path, _log.Add);
        Assert.Equal(("00112233445566778899aabbccddeeff", "http://sync.example.org/", "zoë@example.org"), (again.DeviceId, again.ServerHost, again.Account));
    }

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

        Assert.True(DesktopSettings.IsDeviceId(settings.DeviceId), what);
        Assert.Null(settings.Window);
        Assert.Null(settings.Account);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
        Assert.Single(_log, l => l.Contains("set aside", StringComparison.Ordinal));

        // The defaults were written: the next start reads them without complaint.
        _log.Clear();
        Assert.Equal(settings.DeviceId, DesktopSettings.Load(_data.Path, _log.Add).DeviceId);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_set_aside_and_the_next_start_keeps_the_device_id()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");

        var settings = DesktopSettings.Load(_data.Path, _log.Add);

        Assert.True(DesktopSettings.IsDeviceId(settings.DeviceId));
        var line = Assert.Single(_log);
        Assert.Contains("a folder", line, StringComparison.Ordinal);
        Assert.Contains("set aside as desktop.json.bad", line, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(FilePath + ".bad", "inside.txt")));
        Assert.True(File.Exists(FilePath));

        _log.Clear();
        Assert.Equal(settings.DeviceId, DesktopSettings.Load(_data.Path, _log.Add).DeviceId);
        Assert.Empty(_log);
    }
}
