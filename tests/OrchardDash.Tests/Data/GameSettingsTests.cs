/*
 * Holds the game to naming its stored settings through the GameSettings table. One test checks the
 * table itself for repeated or clashing keys, one checks reads and writes against the store behind
 * GameData, and one scans the source text for calls that pass a key as a string literal. The rig
 * in _data supplies the store that the second test reads directly, and xUnit disposes it after
 * each test.
 */
using System.Text.RegularExpressions;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Data;

/// <summary>The table of the settings store's keys: one entry per key, and the only way the game names a key.</summary>
public sealed partial class GameSettingsTests : IDisposable
{
    private readonly GameRig _data = GameRig.Data();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Matches only when the first argument opens with a quote: ReadIntPrefs("x") is a hit,
    /// ReadIntPrefs(GameSettings.HighScore(2)) is not.
    /// </summary>
    [GeneratedRegex(@"(ReadIntPrefs|ReadStringPrefs|SaveIntPrefs|SaveStringPrefs|ReadStoredInt|Store\s*\.\s*(GetInt|SetInt|GetString|SetString|HasKey|DeleteKey))\(\s*""")]
    private static partial Regex LiteralKey();

    /// <summary>
    /// A third kind of setting in the table throws here until it gets an arm of its own.
    /// </summary>
    private static string KeyOf(object setting) => setting switch
    {
        GameSettings.IntSetting i => i.Key,
        GameSettings.TextSetting t => t.Key,
        _ => throw new InvalidOperationException(setting.GetType().Name),
    };

    [Fact]
    public void Every_key_stands_once_in_the_table_and_no_family_key_can_be_one_of_them()
    {
        var keys = GameSettings.All.Select(KeyOf).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        // A key such as HIGHSCORES_2 is made from a prefix and a number, so no table key may have
        // a family's shape. Both endings are tested because a name ending in _flowtui does not end
        // in _tui.
        Assert.All(keys, k => Assert.False(k.StartsWith(GameSettings.HighScorePrefix, StringComparison.Ordinal) || k.EndsWith("_tui", StringComparison.Ordinal) || k.EndsWith("_flowtui", StringComparison.Ordinal), k));

        // Every field of the table is in the list the checks read.
        var fields = typeof(GameSettings).GetFields().Where(f => f.IsInitOnly).Select(f => f.GetValue(null)!).ToList();
        // The count catches a list entry without a field; the check below catches a field missing
        // from the list.
        Assert.Equal(fields.Count, GameSettings.All.Count);
        Assert.All(fields, f => Assert.Contains(f, GameSettings.All));
    }

    [Fact]
    public void A_read_of_a_setting_gives_its_default_for_nothing_stored_and_a_stored_value_as_it_is()
    {
        var store = _data.Store;
        Assert.Equal(1, GameData.ReadIntPrefs(GameSettings.WebConfigVersion));
        Assert.Equal(5, GameData.ReadIntPrefs(GameSettings.InterAdRate));
        Assert.Equal(GameData.DefaultServerHost, GameData.ReadStringPrefs(GameSettings.ServerHost));

        GameData.SaveIntPrefs(GameSettings.WebConfigVersion, 7);
        GameData.SaveStringPrefs(GameSettings.UserEmails, "me@example.org");
        GameData.SaveIntPrefs(GameSettings.HighScore(2), 900);
        // Reading the raw store by spelled-out names pins the key text: after a rename in the
        // table, values saved under the old name would no longer be found.
        Assert.Equal(7, store.GetInt("web_config_version"));
        Assert.Equal("me@example.org", store.GetString("UserEmails"));
        Assert.Equal(900, store.GetInt("HIGHSCORES_2"));

        // The integer read of the game data takes 0 or less for nothing stored; the plain read does not.
        GameData.SaveIntPrefs(GameSettings.WebConfigVersion, -3);
        Assert.Equal(1, GameData.ReadIntPrefs(GameSettings.WebConfigVersion));
        Assert.Equal(-3, GameData.ReadStoredInt(GameSettings.WebConfigVersion));
    }

    [Fact]
    public void No_file_of_the_game_names_a_store_key_as_a_literal()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder with the solution file; Parent is null at
        // the drive's root, which ends the climb with an exception.
        while (!File.Exists(Path.Combine(root.FullName, "OrchardDash.slnx")))
        {
            root = root.Parent ?? throw new InvalidOperationException("the repository root was not found");
        }

        var hits = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Sources under obj are written by the build, so they are not held to the rule.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (LiteralKey().IsMatch(lines[i]))
                {
                    hits.Add($"{Path.GetRelativePath(root.FullName, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }

        Assert.True(hits.Count == 0, "name these keys through GameSettings:\n" + string.Join("\n", hits));
    }
}
