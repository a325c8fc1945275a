using Tessarim.Benchmarks;

// Each benchmark is a mode: `dotnet run --project tests/Benchmarks -c Release -- <mode>`.
switch (args.Length > 0 ? args[0] : "")
{
    case "audio":
        AudioBench.Run();
        return 0;
    default:
        Console.WriteLine("usage: Benchmarks <mode>; modes: audio");
        return 1;
}
