/*
 * Hands the arguments to GameLauncher and returns its result as the exit code.
 */
namespace Quillrun;

/// <summary>The <c>quillrun</c> executable.</summary>
public static class Program
{
    public static int Main(string[] args) =>
        new GameLauncher(Console.Out, Console.Error) { RecordJitProfile = true }.Run(args);
}
