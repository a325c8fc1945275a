using Tessarim.Benchmarks;

// One mode per subsystem: dotnet run -c Release -- <mode>
switch (args.Length > 0 ? args[0] : "")
{
    case "ui": UiBench.Run(args[1..]); break;
    default:
        Console.WriteLine("usage: Benchmarks <mode>   modes: ui");
        break;
}
