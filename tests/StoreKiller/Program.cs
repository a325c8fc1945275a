using Tessarim.Storage;

// Usage: StoreKiller FOLDER. Save n holds "counter" = n and a payload derived from n, so a reader
// can tell a whole save from a mixed one. "saved n" is printed after each save returns.
var store = new FilePreferenceStore(args[0]);
var start = store.GetInt("counter");
for (var n = start + 1; ; n++)
{
    store.SetInt("counter", n);
    store.SetString("payload", StoreKillerPayload.For(n));
    store.SetFloat("half", n / 2f);
    store.Save();
    Console.Out.WriteLine($"saved {n}");
    Console.Out.Flush();
}

public static class StoreKillerPayload
{
    // Large enough that a kill often lands in the middle of a write.
    public static string For(int n) => string.Concat(Enumerable.Repeat($"{n:D8}|", 20_000));
}
