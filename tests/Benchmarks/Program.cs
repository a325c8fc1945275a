using Tessarim.Benchmarks;

var mode = args.Length > 0 ? args[0] : "";
return mode switch
{
    "speech" => SpeechBench.Run(),
    "face" => FaceBench.Run(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Benchmarks speech|face");
    return 2;
}
