using System.Text.RegularExpressions;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Data;

/// <summary>
/// What a host hands the game is bound in one place: <see cref="GameScene"/> (its build, or its
/// <see cref="GameScene.Bind"/> for parts of the game run without the scene). Every other file of
/// the game, the benchmarks and the tests goes through <see cref="GameSceneOptions"/>.
/// </summary>
public sealed partial class HostBindingTests
{
    /// <summary>The statics a host provides, as "Type.Member".</summary>
    private static readonly string[] HostStatics =
    [
        "GameData.Store", "GameData.Platform", "NativeActivity.Current", "publicMethods.Random", "publicMethods.LocalClock", "UHttp.DataFolder",
    ];

    /// <summary>Files that may assign them: the one binder, and the tests of the random source and clock themselves.</summary>
    private static readonly string[] Allowed =
    [
        "src/OrchardDash/Scene/GameScene.cs",
        "tests/OrchardDash.Tests/Board/PublicMethodsTests.cs",
    ];

    [GeneratedRegex(@"\b(GameData|NativeActivity|publicMethods|UHttp)\s*\.\s*(Store|Platform|Current|Random|LocalClock|DataFolder)\s*(\?\?)?=(?!=)")]
    private static partial Regex Assignment();

    [GeneratedRegex(@"^\s*using\s+static\s+OrchardDash\.(GameData|NativeActivity|publicMethods|UHttp)\s*;", RegexOptions.Multiline)]
    private static partial Regex StaticImport();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrchardDash.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (OrchardDash.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every assignment of a host-provided static in the source files under src/, bench/ and tests/, as "path:line: text".</summary>
    private static List<(string Path, string Hit)> Assignments(string root)
    {
        var hits = new List<(string, string)>();
        foreach (var top in new[] { "src", "bench", "tests" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, top), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal))
                {
                    continue;
                }

                var text = File.ReadAllText(file);
                if (StaticImport().Match(text) is { Success: true } import)
                {
                    hits.Add((relative, import.Value.Trim()));
                }

                var lines = text.Split('\n');
                for (var i = 0; i < lines.Length; i++)
                {
                    var line = lines[i].TrimStart();
                    if (!line.StartsWith("//", StringComparison.Ordinal) && Assignment().IsMatch(line))
                    {
                        hits.Add((relative, $"{relative}:{i + 1}: {line.Trim()}"));
                    }
                }
            }
        }

        return hits;
    }

    [Fact]
    public void No_file_but_the_game_scene_assigns_what_a_host_provides()
    {
        var hits = Assignments(RepositoryRoot());

        // The scan sees the binder's own assignments, one for each static, so a miss below is real.
        var binder = hits.Where(h => h.Path == Allowed[0]).Select(h => h.Hit).ToList();
        foreach (var name in HostStatics)
        {
            Assert.Contains(binder, h => h.Contains(name + " =", StringComparison.Ordinal));
        }

        var elsewhere = hits.Where(h => !Allowed.Contains(h.Path)).Select(h => h.Hit).ToList();
        Assert.True(elsewhere.Count == 0, "bind these through GameSceneOptions (GameScene.Build or GameScene.Bind):\n" + string.Join("\n", elsewhere));
    }

    [Fact]
    public void The_binding_of_a_part_of_the_game_binds_only_what_it_is_given()
    {
        ProcessState.ResetAll();
        var store = new MemorySettingsStore();
        var world = new World(new GameRandom(4));
        GameScene.Bind(world, new GameSceneOptions { Store = store, Platform = GameConfig.IPHONE });
        Assert.Same(store, GameData.Store);
        Assert.Equal(GameConfig.IPHONE, GameData.Platform);
        Assert.Same(world.Random, publicMethods.Random);
        Assert.Same(world.LocalClock, publicMethods.LocalClock);

        // Without a world the random source stays; with nothing given nothing changes.
        GameScene.Bind(null, new GameSceneOptions { DataFolder = "/tmp/od-bind" });
        Assert.Same(world.Random, publicMethods.Random);
        Assert.Same(store, GameData.Store);
        Assert.Equal(GameConfig.IPHONE, GameData.Platform);
        Assert.Equal("/tmp/od-bind", UHttp.DataFolder);
        Assert.Throws<ArgumentException>(() => GameScene.Bind(null, new GameSceneOptions { NativeLayer = _ => new RecordingNativeLayer() }));
        ProcessState.ResetAll();
    }
}
