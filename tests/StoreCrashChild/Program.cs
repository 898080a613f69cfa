using Mosswick.Engine;

// Flushes the store again and again, telling the test after each flush that returned, until killed.
var path = args[0];
var store = new JsonFileSettingsStore(path);
var start = store.GetInt("n", 0);
var filler = new string('x', 20000);
for (var i = start + 1; ; i++)
{
    store.SetInt("n", i);
    store.SetString("filler", filler + i);
    store.SetString($"k{i % 50}", $"value \"{i}\"\n{filler[..(i % 5000)]}");
    store.Flush();
    Console.Out.WriteLine($"flushed {i}");
    Console.Out.Flush();
}
