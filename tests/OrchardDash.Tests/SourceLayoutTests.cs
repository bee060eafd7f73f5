using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace OrchardDash.Tests;

/// <summary>
/// Every public top-level type of the game, the desktop program and the server stands in a file
/// named after it (<c>World.cs</c>, or one of a partial class's <c>MainPage.Board.cs</c>), so a
/// reader finds a type by its name. The types come from the built assemblies' metadata, the files
/// from <c>src/</c>.
/// </summary>
public sealed class SourceLayoutTests
{
    /// <summary>
    /// Small records and enums that belong to one type and stay in its file: the type, and the
    /// type whose file holds it. Nested types need no entry.
    /// </summary>
    private static readonly Dictionary<string, string> StaysWith = new()
    {
        // The engine and the game.
        ["OrchardDash.Engine.PlayedSound"] = "RecordingAudioOutput", // one sound the recording output was asked to play
        ["OrchardDash.GlyphBox"] = "FontMetrics",                  // the box of one glyph the metrics return
        ["OrchardDash.NumberEffectKind"] = "DigitDisplayOptions",  // which effect a digit display runs
        // The desktop program.
        ["OrchardDash.Desktop.WindowPlacement"] = "DesktopSettings", // the window's saved size and place
        ["OrchardDash.Desktop.LeaderboardEntry"] = "LocalLeaderboard", // one row of the local leaderboard
        // The shared project.
        ["OrchardDash.Shared.AccountKeyCheck"] = "AccountKey",     // what a check of a typed key found
        // The server.
        ["OrchardDash.Server.Sync.SyncKind"] = "SyncRequest",      // which of the sync calls a request is
        ["OrchardDash.Server.RequestLogMode"] = "ServerOptions",   // which requests the request log writes a line for
        ["OrchardDash.Server.Sync.ErrorType"] = "Replies",         // the error codes the replies carry
        ["OrchardDash.Server.Storage.PlayerVisit"] = "IPlayerStore",  // what the store is told of a visit
        ["OrchardDash.Server.Storage.SavedProgress"] = "IPlayerStore", // what the store hands back
    };

    public static TheoryData<string> Projects => ["OrchardDash", "OrchardDash.Desktop", "OrchardDash.Server", "OrchardDash.Shared"];

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_public_type_stands_in_a_file_named_after_it(string project)
    {
        var folder = Path.Combine(Metadata("SourceRoot"), project);
        var filesByName = SourceFiles(folder)
            .GroupBy(FileTypeName, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var types = PublicTopLevelTypes(AssemblyPath(project));
        Assert.NotEmpty(types);

        var wrong = new List<string>();
        foreach (var (ns, name) in types)
        {
            var fullName = ns + "." + name;
            var host = StaysWith.GetValueOrDefault(fullName, name);
            var declared = filesByName.TryGetValue(host, out var files) &&
                (files.Any(f => Declares(f, name)) || (IsTopLevelProgram(ns, name) && files.Any(f => Path.GetFileName(f) == "Program.cs")));
            if (!declared)
            {
                wrong.Add($"{fullName} is not declared in {host}.cs (or {host}.*.cs) under {folder}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_list_of_types_that_stay_with_another_names_only_types_that_still_do()
    {
        var stale = new List<string>();
        foreach (var (type, host) in StaysWith)
        {
            var project = ProjectOf(type);
            var name = type[(type.LastIndexOf('.') + 1)..];
            var names = SourceFiles(Path.Combine(Metadata("SourceRoot"), project)).Select(FileTypeName).ToHashSet();
            if (!PublicTopLevelTypes(AssemblyPath(project)).Contains((type[..type.LastIndexOf('.')], name)))
            {
                stale.Add($"{type} is no public type of {project}");
            }
            else if (names.Contains(name))
            {
                stale.Add($"{type} has a file of its own now: take it off the list");
            }
            else if (!names.Contains(host))
            {
                stale.Add($"{type} is said to stay with {host}, which has no file");
            }
        }

        Assert.True(stale.Count == 0, string.Join("\n", stale));
    }

    [Fact]
    public void The_check_finds_a_type_in_the_wrong_file()
    {
        // The declaration test itself: a type is found in its file and not in a neighbour's.
        var folder = Path.Combine(Metadata("SourceRoot"), "OrchardDash");
        var world = SourceFiles(folder).Single(f => Path.GetFileName(f) == "World.cs");
        var gameObject = SourceFiles(folder).Single(f => Path.GetFileName(f) == "GameObject.cs");
        Assert.True(Declares(world, "World"));
        Assert.False(Declares(gameObject, "World"));
        Assert.Equal("MainPage", FileTypeName(Path.Combine(folder, "Board", "MainPage.Board.cs")));
    }

    /// <summary>The project under src/ whose assembly holds a type, by its namespace.</summary>
    private static string ProjectOf(string fullName) =>
        fullName.StartsWith("OrchardDash.Desktop.", StringComparison.Ordinal) ? "OrchardDash.Desktop"
        : fullName.StartsWith("OrchardDash.Server.", StringComparison.Ordinal) ? "OrchardDash.Server"
        : fullName.StartsWith("OrchardDash.Shared.", StringComparison.Ordinal) ? "OrchardDash.Shared"
        : "OrchardDash";

    private static string Metadata(string key) =>
        typeof(SourceLayoutTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException($"no {key} in the test assembly's metadata");

    /// <summary>The built assembly of a project under src/, in the configuration the tests were built in.</summary>
    private static string AssemblyPath(string project)
    {
        var path = Path.Combine(Metadata("SourceRoot"), project, "bin", Metadata("BuildFolder"), project + ".dll");
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }

    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsUnder(f, folder, "bin") && !IsUnder(f, folder, "obj"));

    private static bool IsUnder(string file, string folder, string child) =>
        Path.GetRelativePath(folder, file).StartsWith(child + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The type a file is named after: its name up to the first dot (<c>MainPage.Board.cs</c> → MainPage).</summary>
    private static string FileTypeName(string file)
    {
        var name = Path.GetFileName(file);
        return name[..name.IndexOf('.', StringComparison.Ordinal)];
    }

    /// <summary>The class the compiler makes of a Program.cs of top-level statements (public from .NET 10 on).</summary>
    private static bool IsTopLevelProgram(string ns, string name) => ns.Length == 0 && name == "Program";

    private static bool Declares(string file, string name) =>
        Regex.IsMatch(File.ReadAllText(file), @"^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|internal|static|sealed|abstract|partial|readonly|unsafe|ref|file)\s+)*(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?|delegate\s+[^()]+?)\s+" + Regex.Escape(name) + @"\b", RegexOptions.Multiline);

    /// <summary>Public types that are not nested, read from the assembly's metadata without loading it.</summary>
    private static List<(string Namespace, string Name)> PublicTopLevelTypes(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var types = new List<(string, string)>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if ((type.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public)
            {
                continue;
            }

            var name = reader.GetString(type.Name);
            var tick = name.IndexOf('`', StringComparison.Ordinal);
            types.Add((reader.GetString(type.Namespace), tick < 0 ? name : name[..tick]));
        }

        return types;
    }
}
