using Tessarim.Benchmarks;

switch (args.FirstOrDefault())
{
    case "render":
        return RenderBench.Run(args[1..]);
    default:
        Console.WriteLine("usage: Benchmarks <mode> [options]; modes: render");
        return 2;
}
