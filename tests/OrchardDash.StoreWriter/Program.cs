using System.IO.MemoryMappedFiles;
using OrchardDash;
using OrchardDash.Engine;
using OrchardDash.StoreWriter;

// Writes generation after generation of settings into a folder until it is killed. Each generation
// sets "generation", twenty numbers derived from it, a long text derived from it, and the key "odd"
// on odd generations only (deleted on even ones); then it flushes and prints "flushed N" once the
// generation is on the disk. It prints "store MVID" (which build of the store it runs) and
// "loaded N" (the generation it found) first.
// The write delay is long, so a file is written only by Flush, once the generation is complete.
//
// With a step file and a pause, it records in the file where it is (see WriterStep) before each
// step of a save and pauses there that many milliseconds, so that a kill can be told, and aimed,
// where it fell: the step file survives the kill because it is a shared mapping of a file.
//
// With "best <folder> <score>" it offers the score as a best score through the game data, as a
// level end does, prints "stored N" and waits to be killed. Its store's write delay is an hour, so
// the score reaches the disk only because the save itself pushes it there. "gems <folder> <count>"
// does the same for a gem count, saved as a change due for upload.
//
// "first-request URL" instead times, in this fresh process, the frames around the game's first HTTP
// request through the shipped transport (see FirstRequest).
if (args is ["first-request", var url])
{
    return FirstRequest.Run(url);
}

if (args.Length == 3 && args[0] == "best")
{
    GameScene.Bind(null, new GameSceneOptions { Store = new FileSettingsStore(args[1], Console.Error.WriteLine, writeDelay: TimeSpan.FromHours(1)) });
    var score = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    GameData.saveHighSore(GameData.scoreMode_Index, score, false);
    Console.WriteLine($"stored {GameData.getHighScore(GameData.scoreMode_Index)}");
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args.Length == 3 && args[0] == "gems")
{
    GameScene.Bind(null, new GameSceneOptions { Store = new FileSettingsStore(args[1], Console.Error.WriteLine, writeDelay: TimeSpan.FromHours(1)) });
    GameConfig.GemsNum = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    GameData.SaveGemNum(true);
    Console.WriteLine($"stored {GameConfig.GemsNum}");
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args.Length is not (1 or 3) || (args.Length == 3 && !int.TryParse(args[2], out _)))
{
    Console.Error.WriteLine("usage: OrchardDash.StoreWriter <folder> [<step file> <pause ms>] | OrchardDash.StoreWriter best|gems <folder> <number> | OrchardDash.StoreWriter first-request <url>");
    return 2;
}

var store = new FileSettingsStore(args[0], Console.Error.WriteLine, writeDelay: TimeSpan.FromHours(1));
using var steps = args.Length == 3 ? new StepFile(args[1]) : null;
var pause = args.Length == 3 ? int.Parse(args[2]) : 0;
var generation = store.GetInt(Generations.GenerationKey);
Console.WriteLine($"store {typeof(FileSettingsStore).Assembly.ManifestModule.ModuleVersionId}");
Console.WriteLine($"loaded {generation}");
if (steps is not null)
{
    store.SaveProbe = step =>
    {
        steps.Record(WriterStep.Of(step), generation);
        Thread.Sleep(pause);
    };
}

while (true)
{
    generation++;
    steps?.Record(WriterStep.BeforeWrite, generation);
    Thread.Sleep(pause);
    Generations.Write(store, generation);
    store.Flush();
    if (store.HasUnsavedChanges)
    {
        Console.Error.WriteLine($"not saved {generation}");
        continue;
    }

    steps?.Record(WriterStep.Saved, generation);
    Console.WriteLine($"flushed {generation}");
}

/// <summary>A small file mapped into memory that holds the writer's step and generation.</summary>
internal sealed class StepFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    public StepFile(string path)
    {
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.OpenOrCreate, null, WriterStep.FileBytes);
        _view = _file.CreateViewAccessor(0, WriterStep.FileBytes);
    }

    public void Record(int step, int generation)
    {
        _view.Write(4, generation);
        _view.Write(0, step);
    }

    public void Dispose()
    {
        _view.Dispose();
        _file.Dispose();
    }
}
