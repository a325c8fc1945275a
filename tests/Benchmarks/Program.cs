using Tessarim.Benchmarks;

// dotnet run --project tests/Benchmarks -c Release -- MODE
var mode = args.Length > 0 ? args[0] : "";
return mode switch
{
    "server" => await ServerBenchmark.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Benchmarks MODE   (modes: server)");
    return 2;
}
