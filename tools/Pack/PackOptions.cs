/*
 * Holds the settings of one packing run and reads them from the command line. Parse goes through
 * the arguments once, gathers values in locals, checks them, and only then builds the object,
 * whose properties can't be set afterwards. Bad input ends in an ArgumentException with a message
 * fit to print. WantsHelp has to be asked first, because Parse treats --help as an unknown option.
 */
namespace Pack;

/// <summary>The command line of the packing tool.</summary>
public sealed class PackOptions
{
    public const string Usage = """
        dotnet run --project tools/Pack -- --out DIR [options]
          --out DIR              where the resource-host layout is written (required)
          --content DIR          the content folder (default: content/ of the repository)
          --platforms LIST       platform words of the main package, comma-separated (default Mac,PC,iOS,Android)
          --res-version V        resource version folder of the main package (default development)
          --video-version V      version folder of the video packages (default development)
          --package-version V    version of every package built (default: derived from each package's content)
          --builtin DIR          also copy the main package into DIR/ardo/DefaultPackage (a streaming-assets folder)
          --keys DIR             the development key pair (default: .keys/ of the repository; made on first use)
          --no-build             use the asset files as they are, without building their projects
          --quiet                no progress display
          --help                 this text
        """;

    public required string Out { get; init; }
    public required string Content { get; init; }
    public required string Keys { get; init; }
    /// <summary>
    /// The defaults on these properties count only for an object built directly. Parse sets the
    /// properties from its own locals, so a changed default has to be changed there and in Usage
    /// too.
    /// </summary>
    public IReadOnlyList<string> Platforms { get; init; } = ["Mac", "PC", "iOS", "Android"];
    public string ResVersion { get; init; } = "development";
    public string VideoVersion { get; init; } = "development";
    public string? PackageVersion { get; init; }
    public string? Builtin { get; init; }
    public bool Build { get; init; } = true;
    public bool Quiet { get; init; }

    /// <summary>True when the command line asks for the help text (whatever else it holds).</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args, string repoRoot)
    {
        // Null means the option was not given. The defaults for content and keys depend on
        // repoRoot and are filled in at the end.
        string? output = null, content = null, keys = null, builtin = null, packageVersion = null;
        string res = "development", video = "development";
        IReadOnlyList<string> platforms = ["Mac", "PC", "iOS", "Android"];
        bool build = true, quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. With
            // "--out dist --quiet", Next returns "dist" and leaves i at 1, and the loop goes on at
            // "--quiet". An option given twice keeps its last value.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--out": output = Next(); break;
                case "--content": content = Next(); break;
                case "--keys": keys = Next(); break;
                case "--builtin": builtin = Next(); break;
                // Blanks and empty entries are dropped: "Mac, ,PC," gives Mac and PC.
                case "--platforms": platforms = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                // The version values pass through Plain because they end up as folder names or as
                // part of package file names.
                case "--res-version": res = Plain(Next(), arg); break;
                case "--video-version": video = Plain(Next(), arg); break;
                case "--package-version": packageVersion = Plain(Next(), arg); break;
                case "--no-build": build = false; break;
                case "--quiet": quiet = true; break;
                default: throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }

        if (output == null)
            throw new ArgumentException("--out DIR is required.");
        // The match is case-sensitive, so "ios" is refused. The words are used as they stand as
        // folder names in the output.
        foreach (var p in platforms)
        {
            if (p is not ("Mac" or "PC" or "iOS" or "Android"))
                throw new ArgumentException($"'{p}' is not a platform word (Mac, PC, iOS, Android).");
        }

        // Relative paths from the command line are resolved against the working folder, not
        // repoRoot. Making them full here keeps later steps independent of the working folder.
        return new PackOptions
        {
            Out = Path.GetFullPath(output),
            Content = Path.GetFullPath(content ?? Path.Combine(repoRoot, "content")),
            Keys = Path.GetFullPath(keys ?? Path.Combine(repoRoot, ".keys")),
            Builtin = builtin == null ? null : Path.GetFullPath(builtin),
            Platforms = platforms,
            ResVersion = res,
            VideoVersion = video,
            PackageVersion = packageVersion,
            Build = build,
            Quiet = quiet,
        };
    }

    /// <summary>
    /// Hands an accepted value back unchanged, so the check can wrap Next in the switch; the option
    /// name is passed only for the message.
    /// </summary>
    private static string Plain(string value, string option) =>
        Ardo.Format.FileNames.IsPlain(value) ? value : throw new ArgumentException($"{option} needs a plain name, not '{value}'.");
}
