using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.CrashSaver;

// Usage: Zuq.CrashSaver <save path> <secret>
// Loads the save (a missing one starts at 0), then saves the states counter + 1, + 2, ... for ever,
// printing "saved N" after each save that reported OK. The crash test kills it at random moments.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Zuq.CrashSaver <save path> <secret>");
    return 2;
}
string path = args[0], secret = args[1];
Zuq.Engine.EngineLog.Sink = (_, _) => { };
// Short random pauses between the steps of the swap, so that kills land in every window of a save.
var pause = new Random();
Persister.SwapStepHook.Value = _ => Thread.Sleep(pause.Next(0, 3));

var state = new DataSave();
var loaded = Persister.LoadFromFile(ref state, path, secret);
if (loaded.Code != PersistCode.OK && loaded.Code != PersistCode.NO_FILE)
{
    Console.WriteLine("load failed " + loaded);
    return 1;
}
int counter = loaded.IsOk ? SaveStates.CounterOf(state) : 0;
Console.WriteLine("ready " + counter);
while (true)
{
    counter++;
    var saved = Persister.SaveToFile(SaveStates.Of(counter), path, secret);
    if (!saved.IsOk)
    {
        Console.WriteLine("save failed " + saved);
        return 1;
    }
    Console.WriteLine("saved " + counter);
}
