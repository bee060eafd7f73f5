using OrchardDash;
using OrchardDash.Engine;
using OrchardDash.StoreWriter;

// Writes generation after generation of settings into the folder given as the only argument, until
// it is killed. Each generation sets "generation", twenty numbers derived from it, a long text derived
// from it, and the key "odd" on odd generations only (deleted on even ones); then it flushes and
// prints "flushed N". It starts from the generation it finds, printing "loaded N" first.
// The write delay is long, so a file is written only by Flush, once the generation is complete.
//
// With "best <folder> <score>" it offers the score as a best score through the game data, as a
// level end does, prints "stored N" and waits to be killed. Its store's write delay is an hour, so
// the score reaches the disk only because the save itself pushes it there.
if (args.Length == 3 && args[0] == "best")
{
    GameData.Store = new FileSettingsStore(args[1], Console.Error.WriteLine, writeDelay: TimeSpan.FromHours(1));
    var score = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    GameData.saveHighSore(GameData.scoreMode_Index, score, false);
    Console.WriteLine($"stored {GameData.getHighScore(GameData.scoreMode_Index)}");
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: OrchardDash.StoreWriter <folder> | OrchardDash.StoreWriter best <folder> <score>");
    return 2;
}

var store = new FileSettingsStore(args[0], Console.Error.WriteLine, writeDelay: TimeSpan.FromHours(1));
var generation = store.GetInt(Generations.GenerationKey);
Console.WriteLine($"loaded {generation}");
while (true)
{
    generation++;
    Generations.Write(store, generation);
    store.Flush();
    Console.WriteLine($"flushed {generation}");
}
