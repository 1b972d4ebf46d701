using GrimQuarter.Engine;
using GrimQuarter.Engine.Storage;
using GrimQuarter.SaveWriter;

// A stand-in for the game that the reliability tests kill at random moments: it resumes from the
// saved step and then performs numbered actions, each several keys in one batch, for ever.
// Usage: GrimQuarter.SaveWriter FOLDER
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: GrimQuarter.SaveWriter FOLDER");
    return 2;
}
var log = new Log();
using var store = SaveStore.Open(args[0], log)!;
int step = store.GetInt(SaveActions.StepKey);
Console.WriteLine("ready " + step);
Console.Out.Flush();
while (true)
{
    step++;
    store.SetInts(SaveActions.Action(step));
    store.Flush(TimeSpan.FromSeconds(10));
}
