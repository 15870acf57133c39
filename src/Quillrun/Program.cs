using System.Runtime;

namespace Quillrun;

/// <summary>The <c>quillrun</c> executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartJitProfile();
        return new GameLauncher(Console.Out, Console.Error).Run(args);
    }

    /// <summary>
    /// Records which methods start-up compiles, so the next start compiles them on spare cores while the
    /// window opens. The profile sits beside the executable where that is writable, else in the user's
    /// cache; start-up only gets faster with it, never slower without it.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var dir = AppContext.BaseDirectory;
            if (!IsWritable(dir))
            {
                var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
                dir = Path.Combine(string.IsNullOrEmpty(cache) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : cache, "quillrun");
                Directory.CreateDirectory(dir);
            }
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile: start-up just compiles as it goes.
        }
    }

    private static bool IsWritable(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, ".write-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
