using System.Globalization;

namespace Quillrun.Bench;

/// <summary>
/// What the cases that run the game read from their command line alike: the game to run (<c>--game</c>,
/// else this checkout's release build), where to write the JSON report (<c>--json</c>) and the save's
/// trainer (<c>--trainer NAME</c> / <c>--no-trainer</c>). Each case adds its own options; a bad one prints
/// the case's usage.
/// </summary>
internal sealed class BenchOptions
{
    private readonly string _name;
    private readonly string _usage;

    private BenchOptions(string name, string usage)
    {
        _name = name;
        _usage = usage;
    }

    public string? Game { get; private set; }

    public string? Json { get; private set; }

    public BenchSave.Naming Naming { get; private set; } = BenchSave.Naming.WhenDataMatches;

    public string Trainer { get; private set; } = BenchSave.DefaultTrainer;

    /// <summary>
    /// Reads <paramref name="args"/>: the shared options here, the rest through <paramref name="own"/>, which
    /// is given an option and a way to take its value and says whether it knew the option. Null, after the
    /// reason and the usage on standard error, when they cannot be read. A case that writes no report says
    /// so with <paramref name="json"/>, and <c>--json</c> is then an unknown option to it.
    /// </summary>
    public static BenchOptions? Parse(string name, string usage, string[] args, Func<string, Func<string>, bool> own, bool json = true)
    {
        var options = new BenchOptions(name, usage);
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                var naming = options.Naming;
                var trainer = options.Trainer;
                if (BenchSave.TryParse(args[i], Next, ref naming, ref trainer))
                {
                    options.Naming = naming;
                    options.Trainer = trainer;
                    continue;
                }
                switch (args[i])
                {
                    case "--game": options.Game = Path.GetFullPath(Next()); break;
                    case "--json" when json: options.Json = Next(); break;
                    default:
                        if (!own(args[i], Next))
                            throw new ArgumentException($"unknown option '{args[i]}'");
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                options.Fail(e.Message);
                Console.Error.WriteLine($"usage: {name} {usage}");
                return null;
            }
        }
        return options;
    }

    /// <summary>The game to run, or null after a line that says it is not built.</summary>
    public string? GameOrSay()
    {
        var game = Game ?? ReleaseGame();
        if (File.Exists(game))
            return game;
        Fail($"{game} is missing (build it first: dotnet build src/Quillrun -c Release, or name one with --game)");
        return null;
    }

    /// <summary>Writes one line of this case's complaint to standard error.</summary>
    public void Fail(string why) => Console.Error.WriteLine($"{_name}: {why}");

    public static int Int(string value) => int.Parse(value, CultureInfo.InvariantCulture);

    public static double Double(string value) => double.Parse(value, CultureInfo.InvariantCulture);

    /// <summary>The checkout this bench was built in.</summary>
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillrun.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>The game's release build in this checkout.</summary>
    public static string ReleaseGame() => Path.Combine(FindRoot(), "src", "Quillrun", "bin", "Release", "net10.0", "Quillrun.dll");

    public override string ToString() => $"{_name} {_usage}";
}
