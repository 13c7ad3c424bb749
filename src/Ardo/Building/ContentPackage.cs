using System.Text.Json;
using Ardo.Format;

namespace Ardo.Building;

/// <summary>
/// A package described in the content folder: content/packages/NAME/package.json names its kind and bundles; each
/// asset's "file" is relative to that folder, "runtime" names a file of the .NET runtime folder, and "project"
/// (optional) a project whose build makes the file.
/// </summary>
public sealed record ContentPackage(string Name, ContentKind Kind, string Folder, IReadOnlyList<ContentBundle> Bundles)
{
    /// <summary>The description file of a package folder.</summary>
    public const string DescriptionFile = "package.json";

    /// <summary>Every package of a content folder (content/packages/*/package.json), by name.</summary>
    public static IReadOnlyList<ContentPackage> ReadAll(string contentRoot)
    {
        string packages = Path.Combine(contentRoot, "packages");
        if (!Directory.Exists(packages))
            return [];
        return Directory.GetDirectories(packages)
            .Where(d => File.Exists(Path.Combine(d, DescriptionFile)))
            .Order(StringComparer.Ordinal)
            .Select(Read)
            .ToArray();
    }

    /// <summary>Reads one package folder; throws a <see cref="FormatException"/> naming the problem.</summary>
    public static ContentPackage Read(string folder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        string file = Path.Combine(folder, DescriptionFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            string kindText = root.GetProperty("kind").GetString() ?? string.Empty;
            var kind = kindText switch
            {
                "main" => ContentKind.Main,
                "video" => ContentKind.Video,
                "common" => ContentKind.Common,
                _ => throw new FormatException($"kind '{kindText}' is not main, video or common"),
            };
            var bundles = new List<ContentBundle>();
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                var assets = new List<ContentAsset>();
                foreach (var a in b.GetProperty("assets").EnumerateArray())
                    assets.Add(ReadAsset(folder, a));
                string ext = b.TryGetProperty("ext", out var e) ? e.GetString() ?? ".bundle" : ".bundle";
                bundles.Add(new ContentBundle(b.GetProperty("name").GetString() ?? string.Empty, ext, assets));
            }

            return new ContentPackage(name, kind, folder, bundles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>The inputs of a build, from the source files as they are now.</summary>
    public IReadOnlyList<BundleInput> ToInputs() =>
        Bundles.Select(b => new BundleInput(b.Name, b.Extension,
            b.Assets.Select(a => AssetInput.FromFile(a.Location, a.Kind, a.SourcePath)).ToArray())).ToArray();

    private static ContentAsset ReadAsset(string folder, JsonElement a)
    {
        string location = a.GetProperty("location").GetString() ?? string.Empty;
        string kindText = a.TryGetProperty("kind", out var k) ? k.GetString() ?? "bytes" : "bytes";
        var kind = kindText switch
        {
            "bytes" => AssetKind.Bytes,
            "scene" => AssetKind.Scene,
            _ => throw new FormatException($"asset kind '{kindText}' is not bytes or scene"),
        };
        string source;
        if (a.TryGetProperty("runtime", out var runtime))
        {
            string fileName = runtime.GetString() ?? string.Empty;
            if (!FileNames.IsPlain(fileName))
                throw new FormatException($"runtime file '{fileName}' is not a plain file name");
            source = Path.Combine(RuntimeFolder, fileName);
        }
        else
        {
            source = Path.GetFullPath(Path.Combine(folder, a.GetProperty("file").GetString() ?? string.Empty));
        }

        string? project = a.TryGetProperty("project", out var p) ? Path.GetFullPath(Path.Combine(folder, p.GetString() ?? string.Empty)) : null;
        return new ContentAsset(location, kind, source, project);
    }

    /// <summary>The folder of the running .NET runtime's assemblies.</summary>
    public static string RuntimeFolder => Path.GetDirectoryName(typeof(object).Assembly.Location)!;
}
