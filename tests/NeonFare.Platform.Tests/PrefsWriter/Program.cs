using NeonFare.Platform;

// Counts on from the stored counter, writing it (and its double) to the store at the given path as
// fast as it can, and prints each counter once both values are stored, until it is killed.
var store = PrefsStore.Open(args[0]);
for (var i = store.GetInt("Counter", 0) + 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetInt("Twice", 2 * i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
