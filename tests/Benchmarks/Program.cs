using Tessarim.Benchmarks;

var mode = args.Length > 0 ? args[0] : "";
switch (mode)
{
    case "engine":
        EngineBench.Run(args[1..]);
        break;
    default:
        Console.WriteLine("usage: Benchmarks <mode> [options]; modes: engine");
        Environment.ExitCode = 2;
        break;
}
