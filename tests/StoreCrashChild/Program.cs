using Mosswick.Engine;
using Mosswick.Engine.StoreCrash;

// Saves the store again and again until it is killed. After each save has returned it prints
// "flushed <n>", so whatever it printed must survive the kill.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashChild <store folder>");
    return 2;
}

var store = new JsonFileSettingsStore(Path.Combine(args[0], DataFolder.StoreFileName), new SystemClock());
var n = store.GetInt(CrashPayload.CounterKey);
Console.Out.WriteLine($"loaded {n}");
Console.Out.Flush();
while (true)
{
    n++;
    store.SetInt(CrashPayload.CounterKey, n);
    foreach (var (key, value) in CrashPayload.Texts(n)) store.SetString(key, value);
    store.Flush();
    if (store.IsDirty) return 1; // a save that did not happen must not be reported
    Console.Out.WriteLine($"flushed {n}");
    Console.Out.Flush();
}
