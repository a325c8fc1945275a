using Tessarim.Engine;
using Tessarim.Storage;

// A second process for tests that share files with the test process.
//   TestChild prefs-loop FOLDER               saves preferences in a loop until killed; prints "saved n"
//   TestChild cloud-set FOLDER KEY s|i|b VALUE writes one cloud key and exits
//   TestChild cloud-reset FOLDER              resets the cloud folder and exits
//   TestChild prefs-save FOLDER               saves preferences once and exits
switch (args[0])
{
    case "prefs-loop":
    {
        // Save n holds "counter" = n and a payload derived from n, so a reader can tell a whole save
        // from a mixed one.
        var store = new FilePreferenceStore(args[1]);
        for (var n = store.GetInt("counter") + 1; ; n++)
        {
            store.SetInt("counter", n);
            store.SetString("payload", TestChildPayload.For(n));
            store.SetFloat("half", n / 2f);
            store.Save();
            Console.Out.WriteLine($"saved {n}");
            Console.Out.Flush();
        }
    }
    case "prefs-save":
    {
        var store = new FilePreferenceStore(args[1]);
        store.SetInt("counter", 1);
        store.Save();
        return 0;
    }
    case "cloud-set":
    {
        using var cloud = new FolderCloudStore(args[1], new MainThreadQueue());
        switch (args[3])
        {
            case "i": cloud.SetInt(args[2], int.Parse(args[4])); break;
            case "b": cloud.SetBool(args[2], args[4] == "true"); break;
            default: cloud.SetString(args[2], args[4]); break;
        }
        return 0;
    }
    case "cloud-reset":
    {
        using var cloud = new FolderCloudStore(args[1], new MainThreadQueue());
        cloud.Reset();
        return 0;
    }
}
return 2;

public static class TestChildPayload
{
    // Large enough that a kill often lands in the middle of a write.
    public static string For(int n) => string.Concat(Enumerable.Repeat($"{n:D8}|", 20_000));
}
