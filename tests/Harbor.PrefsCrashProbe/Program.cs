using Harbor.Engine.Storage;

// Writes preference values until it is killed, for the store's crash test. After the writes of round n
// have returned it prints "done n"; the test derives the keys and values of a round from n alone.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Harbor.PrefsCrashProbe STORE-FILE");
    return 2;
}

// A bound, so that a probe whose test died does not fill the disk.
const int maxRounds = 200_000;

using Prefs prefs = Prefs.Open(args[0]);
for (int round = 0; round < maxRounds; round++)
{
    prefs.SetInt($"int {round}", round);
    prefs.SetFloat($"float {round}", round + 0.25f);
    prefs.SetString($"文字 & {round}", $"值 {round} ✓");
    prefs.SetInt("last round", round);
    Console.Out.WriteLine($"done {round}");
}
return 0;
