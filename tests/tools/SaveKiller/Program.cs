using ParcelYard.Engine.Storage;
using SaveKiller;

// Saves without end into the folder given, printing the number of each save once it has returned, so that a
// test can kill it at any moment and check that the file still loads. "purchase" buys building upgrades without
// end instead, printing the number of each purchase once it has returned.
if (args is ["purchase", var purchaseFolder])
{
    return Purchases.Run(purchaseFolder);
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveKiller <save folder> | SaveKiller purchase <save folder>");
    return 2;
}

var store = new KeyValueStore(args[0], message => Console.Error.WriteLine(message));
var count = store.Load("count", 0);
var padding = new string('x', 4096);
while (true)
{
    count++;
    store.Save("count", count);
    store.Save("record", new SavedRound { Count = count, Items = Enumerable.Repeat(padding, 1 + (count % 7)).ToList() });
    Console.Out.WriteLine(count);
    Console.Out.Flush();
}

internal sealed class SavedRound
{
    public int Count { get; set; }

    public List<string> Items { get; set; } = new();
}
