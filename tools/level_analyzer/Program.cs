/*
 * Passes the arguments and console streams to LevelFileAnalysis.Run and returns its exit code.
 */
namespace LevelAnalyzer;

internal static class Program
{
    private static int Main(string[] args) => LevelFileAnalysis.Run(args, Console.Out, Console.Error);
}
