namespace Tessarim.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("tessarim: the window arrives with the drawing work.");
        return 0;
    }
}
