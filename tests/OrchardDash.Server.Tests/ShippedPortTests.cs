using Microsoft.AspNetCore.Builder;

namespace OrchardDash.Server.Tests;

/// <summary>
/// The server as an operator starts it: no port given, so it listens where its appsettings.json
/// says, the port the game adds to its server address. Every other test asks for a free port.
/// </summary>
public sealed class ShippedPortTests
{
    [Fact]
    public async Task Started_with_its_shipped_settings_the_server_answers_on_127_0_0_1_port_7538()
    {
        using var port = await ShippedPort.TakeAsync();
        using var folder = new TempFolder();
        var app = ServerApp.Build(["--Server:Database=" + folder.Combine("players.db"), "--Logging:LogLevel:Default=Warning"]);
        await using (app)
        {
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                await app.StartAsync(bound.Token);
            }

            Assert.Equal(["http://127.0.0.1:7538"], ServerApp.BoundAddresses(app));

            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var address = new Uri("http://127.0.0.1:7538/");
            using var form = new StringContent(TestServer.Encode(TestServer.ConfigForm(0)), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
            using var config = await client.PostAsync(address, form);
            var reply = new Reply((int)config.StatusCode, await config.Content.ReadAsByteArrayAsync(), null);
            Assert.Equal(200, reply.Status);
            Assert.Equal(1, reply.Int("type"));
            Assert.Equal("orchard_dash", reply.String("TuiIcon"));

            using var health = await client.GetAsync(new Uri(address, "/healthz"));
            Assert.Equal(200, (int)health.StatusCode);
            await app.StopAsync();
        }
    }
}
