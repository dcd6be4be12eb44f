namespace LevelAnalyzer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: level_analyzer LEVELFILE [--level N] --json");
        return 2;
    }
}
