using Ardo.Format;
using Engine.Core;

namespace Ardo.Building;

/// <summary>
/// The editor's stand-in for a packed package: builds a package straight from the content folder into a local
/// folder, unsigned (it never leaves the machine), for an editor source.
/// </summary>
public static class EditorSimulation
{
    /// <summary>The app setting naming the content folder; when unset, the nearest "content" folder above the app.</summary>
    public const string ContentRootSetting = "ArdoContentRoot";

    /// <summary>
    /// Builds the package of that name and gives the folder it was built into. When the content folder has no such
    /// package the folder stays empty, and setting up on it fails with a reason.
    /// </summary>
    public static string Build(string packageName)
    {
        if (!FileNames.IsPackageName(packageName))
            throw new ArgumentException($"'{packageName}' is not a valid package name.", nameof(packageName));
        string outDir = Path.Combine(App.PersistentDataPath, "ardo-editor", packageName);
        if (Directory.Exists(outDir))
            Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(outDir);
        string? folder = FindPackageFolder(packageName);
        if (folder == null)
        {
            PackageManager.Warn($"No content package {packageName} for the editor simulation.");
            return outDir;
        }

        var content = ContentPackage.Read(folder);
        var bundles = new List<BundleInput>();
        foreach (var b in content.Bundles)
        {
            var present = b.Assets.Where(a => File.Exists(a.SourcePath)).ToArray();
            foreach (var missing in b.Assets.Except(present))
                PackageManager.Warn($"The editor simulation leaves out {missing.Location}: {missing.SourcePath} does not exist.");
            if (present.Length > 0)
                bundles.Add(new BundleInput(b.Name, b.Extension, present.Select(a => AssetInput.FromFile(a.Location, a.Kind, a.SourcePath)).ToArray()));
        }

        PackageBuilder.Build(packageName, bundles, outDir, signingKey: null);
        return outDir;
    }

    private static string? FindPackageFolder(string packageName)
    {
        string configured = App.Setting(ContentRootSetting, string.Empty);
        var roots = configured.Length > 0
            ? new[] { configured }
            : Ancestors(AppContext.BaseDirectory).Concat(Ancestors(Directory.GetCurrentDirectory())).Select(d => Path.Combine(d, "content"));
        foreach (var root in roots)
        {
            string folder = Path.Combine(root, "packages", packageName);
            if (File.Exists(Path.Combine(folder, ContentPackage.DescriptionFile)))
                return folder;
        }

        return null;
    }

    private static IEnumerable<string> Ancestors(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            yield return dir.FullName;
    }
}
