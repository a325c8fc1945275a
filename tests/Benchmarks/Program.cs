/*
 * Runs the benchmark named by the first argument and hands the remaining arguments to the modes
 * that take them. A benchmark's own result becomes the exit code where it returns one; a missing
 * or unknown mode prints the usage and ends with 2.
 */
using Tessarim.Benchmarks;

// Each benchmark is a mode: dotnet run --project tests/Benchmarks -c Release -- MODE
var mode = args.Length > 0 ? args[0] : "";
switch (mode)
{
    case "engine": EngineBench.Run(args[1..]); return 0;
    case "render": return RenderBench.Run(args[1..]);
    case "ui": UiBench.Run(args[1..]); return 0;
    case "server": return await ServerBenchmark.RunAsync(args[1..]);
    case "audio": AudioBench.Run(); return 0;
    case "speech": return SpeechBench.Run();
    case "speech-corpus": return SpeechCorpusBench.Run();
    case "face": return FaceBench.Run();
    case "window": return WindowBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Benchmarks MODE   (modes: engine, render, ui, server, audio, speech, speech-corpus, face, window)");
        return 2;
}
