/*
 * Races 50 clients uploading to one account and checks that it ends with the highest score and the
 * highest gem count, whatever order the requests land in. The clients wait at a shared gate and
 * post twice each; the result is then read back through a new device and some of the old ones. The
 * abstract class holds the test, and the sealed classes run it on SQLite and PostgreSQL.
 */
using System.Globalization;
using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

public abstract class ConcurrencyTests(StoreKind store)
{
    /// <summary>
    /// Must be a real key: by default the server keeps any other account text to its device, and
    /// the uploads would not meet.
    /// </summary>
    private static readonly string Team = AccountKey.New();

    [StoreFact]
    public async Task Fifty_clients_uploading_at_once_for_one_account_leave_the_highest_score_and_gems()
    {
        await using var server = await TestServer.StartAsync(store);
        const int clients = 50;
        // The scores are out of order: the best, 10017, is from phone-26 (27 * 37 % 1000 * 10 +
        // 27), while the most gems, 49, come from phone-49, so each maximum has to be kept
        // separately.
        var scores = Enumerable.Range(1, clients).Select(i => i * 37 % 1000 * 10 + i).ToArray();
        // Without this option SetResult could run the waiting uploads inline, one after another,
        // on this thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var uploads = Enumerable.Range(0, clients).Select(async i =>
        {
            await start.Task;
            // Each client uploads twice: its score, then a lower one that must not undo it.
            var first = await server.Post(TestServer.UploadForm("phone-" + i.ToString(CultureInfo.InvariantCulture), scores[i], gems: i, account: Team));
            var second = await server.Post(TestServer.UploadForm("phone-" + i.ToString(CultureInfo.InvariantCulture), scores[i] / 2, gems: 0, account: Team));
            return (first.Status, second.Status);
        }).ToArray();
        start.SetResult();
        var statuses = await Task.WhenAll(uploads);
        Assert.All(statuses, s => Assert.Equal((200, 200), s));

        var restored = await server.Post(TestServer.SavedDataForm("brand-new-phone", account: Team));
        Assert.Equal(scores.Max().ToString(CultureInfo.InvariantCulture), restored.String("score"));
        Assert.Equal(clients - 1, restored.Int("Gems"));

        // Each device keeps its own best as well.
        for (var i = 0; i < clients; i += 7)
        {
            var own = await server.Post(TestServer.SavedDataForm("phone-" + i.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(scores[i].ToString(CultureInfo.InvariantCulture), own.String("score"));
        }
    }
}

public sealed class SqliteConcurrencyTests() : ConcurrencyTests(StoreKind.Sqlite);

[OnPostgres]
public sealed class PostgresConcurrencyTests() : ConcurrencyTests(StoreKind.Postgres);
