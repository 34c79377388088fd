using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Storage;
using Harbor.Shell;

// Writes preference values until it is killed, for the crash tests. After the writes of round n have
// returned it prints "done n"; the test derives the keys and values of a round from n alone.
//   STORE-FILE: the engine's store, new keys every round.
//   datatool DATA-FOLDER SETTINGS-FILE: protected values through datatool, the same keys overwritten every
//   round, continuing from the round the store already holds.
if (args.Length == 1)
    return WriteStore(args[0]);
if (args.Length == 3 && args[0] == "datatool")
    return WriteProtected(args[1], args[2]);
Console.Error.WriteLine("usage: Harbor.PrefsCrashProbe STORE-FILE | datatool DATA-FOLDER SETTINGS-FILE");
return 2;

static int WriteStore(string file)
{
    using Prefs prefs = Prefs.Open(file);
    for (int round = 0; round < MaxRounds; round++)
    {
        prefs.SetInt($"int {round}", round);
        prefs.SetFloat($"float {round}", round + 0.25f);
        prefs.SetString($"文字 & {round}", $"值 {round} ✓");
        prefs.SetInt("last round", round);
        Console.Out.WriteLine($"done {round}");
    }
    return 0;
}

static int WriteProtected(string dataFolder, string settingsFile)
{
    var engine = new GameEngine(new HeadlessHost(64, 64));
    ShellEnvironment.Start(engine, dataFolder, dataFolder, Settings.FromJson(File.ReadAllText(settingsFile), settingsFile));
    int first = datatool.getint("round", -1) + 1;
    for (int round = first; round < first + MaxRounds; round++)
    {
        datatool.setstring("name", $"值 {round} & ✓");
        datatool.setlong("big", (1L << 40) + round);
        datatool.setbool("even", round % 2 == 0);
        datatool.setint("round", round);
        Console.Out.WriteLine($"done {round}");
    }
    return 0;
}

static partial class Program
{
    // A bound, so that a probe whose test died does not fill the disk.
    const int MaxRounds = 200_000;
}
