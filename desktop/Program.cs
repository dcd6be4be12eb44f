namespace Glyphwell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Glyphwell");
        return 0;
    }
}
