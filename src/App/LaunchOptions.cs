/*
 * Turns the command line into a LaunchOptions object that Program.Main reads to set up the run.
 * Parse walks the arguments once from left to right and fills the properties, which have private
 * setters or, for Settings, a dictionary filled in place. Bad input surfaces as an
 * ArgumentException, which Main answers with the message, the usage text and exit code 2.
 * DefaultDataDir stands apart from parsing: Main calls it only when DataDir stayed null.
 */
using System.Globalization;
using Engine.Platform;

namespace Talmerix.Player;

/// <summary>Command-line options of the executable.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.AndroidPlayer;
    public string Manufacturer { get; private set; } = "Xiaomi";
    /// <summary>
    /// Null means the option was not given, which stays distinct from an explicit 0.
    /// </summary>
    public int? FreeMiB { get; private set; }
    public NetworkReachability? Network { get; private set; }
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public string? ScriptPath { get; private set; }
    public double? QuitAfter { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Timings { get; private set; }

    public const string Usage = """
        talmerix [options]
          --headless                 no window; frames run on the real clock
          --data-dir DIR             persistent data folder (preferences, package cache, logs)
          --platform P               android|ios|windows|mac|linux|web (default android)
          --editor                   report the platform's editor
          --manufacturer NAME        Android manufacturer (default Xiaomi)
          --free-mib N               free storage to report, in MiB
          --network none|carrier|local
          --set NAME=VALUE           replace one host setting, ArdoTrustedKey (PEM) or ArdoTrustedKeyFile (PATH)
          --script FILE              run an automation script
          --quit-after SECONDS       quit on its own after that long
          --timings                  print when the environment panel is drawn, each script step's frame, and every frame's time at exit
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, IEnumerable<string> settingNames)
    {
        var known = new HashSet<string>(settingNames, StringComparer.Ordinal);
        var o = new LaunchOptions();
        // Platform and editor flag are held back until the loop ends, since ParsePlatform needs
        // both and they may come in either order. This word, not the property's initialiser,
        // therefore decides the default.
        string platformWord = "android";
        bool editor = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so the value is consumed here and not read as an
            // option in the next round, even if it starts with dashes.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--platform": platformWord = Next(); break;
                case "--editor": editor = true; break;
                case "--manufacturer": o.Manufacturer = Next(); break;
                case "--free-mib": o.FreeMiB = ParseInt(arg, Next()); break;
                case "--network": o.Network = DeviceProfile.ParseNetwork(Next()); break;
                case "--script": o.ScriptPath = Path.GetFullPath(Next()); break;
                case "--quit-after":
                    string s = Next();
                    // The invariant culture reads 1.5 alike on every system locale. Zero is
                    // accepted; NaN parses but fails the comparison, so it is refused like a
                    // negative number.
                    o.QuitAfter = double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var q) && q >= 0
                        ? q
                        : throw new ArgumentException($"--quit-after needs a number of seconds, not '{s}'.");
                    break;
                case "--set":
                    string pair = Next();
                    // Splits at the first equals sign, so NAME=a=b gives the value a=b. A missing
                    // sign (-1) and an empty name (0) are both refused, while an empty value
                    // passes.
                    int eq = pair.IndexOf('=');
                    if (eq <= 0)
                        throw new ArgumentException($"--set needs NAME=VALUE, not '{pair}'.");
                    string name = pair[..eq];
                    if (!known.Contains(name))
                        throw new ArgumentException($"Unknown setting '{name}'. Known: {string.Join(", ", known)}.");
                    // A repeated name overwrites the earlier value.
                    o.Settings[name] = pair[(eq + 1)..];
                    break;
                case "--timings": o.Timings = true; break;
                // Parsing goes on after this, so a bad option later in the line still throws and
                // Main reports that instead of the help.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }

        o.Platform = DeviceProfile.ParsePlatform(platformWord, editor);
        return o;
    }

    /// <summary>
    /// Accepts a leading sign but no decimals or group separators; a number outside the int range
    /// fails with the same message.
    /// </summary>
    private static int ParseInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{option} needs an integer, not '{value}'.");

    /// <summary>The user's data folder for this app.</summary>
    public static string DefaultDataDir()
    {
        // An unset and an empty variable both fall back to .local/share under the user's profile.
        string root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Brenvoinfo", "Talmerix");
    }
}
