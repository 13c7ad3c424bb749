/*
 * Packs the content folder into the folder layout a resource host serves. Run reads the packages,
 * loads the signing key, builds the asset projects, then builds each package once into its first
 * folder and copies it to the others. FoldersOf decides the folders, and CopyPackage relies on the
 * manifest from the build to know which files to take. The two host texts are copied last, so a
 * failure on the way can leave packages already written.
 */
using System.Diagnostics;
using Ardo.Building;
using Ardo.Format;

namespace Pack;

/// <summary>Builds every content package and writes them in the resource-host layout.</summary>
public sealed class Packer(PackOptions options, TextWriter log)
{
    public const string MainPackageName = "DefaultPackage";

    /// <summary>Runs the whole pack; returns what was written, package by package.</summary>
    public IReadOnlyList<(ContentPackage Package, PackageManifest Manifest, IReadOnlyList<string> Folders)> Run()
    {
        var packages = ContentPackage.ReadAll(options.Content);
        if (packages.Count == 0)
            throw new InvalidOperationException($"No packages in {Path.Combine(options.Content, "packages")}.");
        // Checked before keys are made or projects built, so wrong content fails early.
        var mains = packages.Where(p => p.Kind == ContentKind.Main).ToArray();
        if (mains.Length != 1 || mains[0].Name != MainPackageName)
            throw new InvalidOperationException($"The content needs exactly one main package, named {MainPackageName}.");

        // The same key goes to the build of each package and must stay open until the loop has
        // ended.
        using var key = DevKeys.LoadOrCreate(options.Keys, out bool created);
        if (created)
            log.WriteLine($"Made the development key pair in {options.Keys}; rebuild the app so that it trusts it.");

        // OfType drops assets that have no project, and Distinct builds a project shared by
        // several assets only once.
        var projects = options.Build
            ? packages.SelectMany(p => p.Bundles).SelectMany(b => b.Assets).Select(a => a.Project).OfType<string>().Distinct().ToArray()
            : [];
        // Must match the Step calls below: one for each project, bundle and package, and one for
        // the host texts. Two projects and three packages with five bundles in all give 2 + 5 + 3
        // + 1 = 11.
        int steps = projects.Length + packages.Sum(p => p.Bundles.Count) + packages.Count + 1;
        var progress = new ProgressDisplay(steps, options.Quiet);
        foreach (var project in projects)
        {
            progress.Step("building " + Path.GetFileNameWithoutExtension(project));
            BuildProject(project);
        }

        var results = new List<(ContentPackage, PackageManifest, IReadOnlyList<string>)>();
        foreach (var package in packages)
        {
            // Checked only after the projects are built, since a build may be what produces the
            // file, and before this package is written.
            foreach (var asset in package.Bundles.SelectMany(b => b.Assets))
            {
                if (!File.Exists(asset.SourcePath))
                    throw new FileNotFoundException($"{package.Name}: the file of {asset.Location} does not exist: {asset.SourcePath}");
            }

            var folders = FoldersOf(package);
            // The same flag goes to the build and to the copies, because StoredName depends on it
            // and the copy must look for the names the build wrote.
            bool append = package.Kind == ContentKind.Video;
            var manifest = PackageBuilder.Build(package.Name, package.ToInputs(), folders[0], key, options.PackageVersion, append,
                (bundle, _, _) => progress.Step($"{package.Name}: {bundle}"));
            // Copying instead of building again gives each platform folder the same files and
            // version.
            foreach (var copy in folders.Skip(1))
                CopyPackage(manifest, folders[0], copy, append);
            if (package.Kind == ContentKind.Main && options.Builtin != null)
            {
                string builtin = Path.Combine(options.Builtin, "ardo", package.Name);
                // Emptied first so that bundles of an earlier version don't stay in the app's
                // folder. The copies above only overwrite files of the same name.
                if (Directory.Exists(builtin))
                    Directory.Delete(builtin, recursive: true);
                CopyPackage(manifest, folders[0], builtin, append);
                folders.Add(builtin);
            }

            progress.Step($"{package.Name}: version {manifest.Version}");
            results.Add((package, manifest, folders));
        }

        WriteHostTexts();
        progress.Step("release notes and store map");
        progress.Done();
        return results;
    }

    private List<string> FoldersOf(ContentPackage package)
    {
        string quorrin = Path.Combine(options.Out, "Quorrin");
        // The main package gets one folder per platform word, such as Quorrin/Mac/development and
        // Quorrin/PC/development. Other packages get a single folder ending in their name, and
        // only video packages follow VideoVersion.
        return package.Kind switch
        {
            ContentKind.Main => options.Platforms.Select(p => Path.Combine(quorrin, p, options.ResVersion)).ToList(),
            ContentKind.Video => [Path.Combine(quorrin, "Video", options.VideoVersion, package.Name)],
            _ => [Path.Combine(quorrin, "Common", "development", package.Name)],
        };
    }

    private static void CopyPackage(PackageManifest manifest, string from, string to, bool append)
    {
        Directory.CreateDirectory(to);
        // Names come from the manifest, not from a folder listing, so leftovers of other versions
        // in the source folder are not copied.
        var names = manifest.Bundles.Select(b => b.StoredName(append))
            .Append(FileNames.VersionFile(manifest.PackageName))
            .Append(FileNames.ManifestFile(manifest.PackageName, manifest.Version));
        foreach (var name in names)
            File.Copy(Path.Combine(from, name), Path.Combine(to, name), overwrite: true);
    }

    private void WriteHostTexts()
    {
        string quorrin = Path.Combine(options.Out, "Quorrin");
        Directory.CreateDirectory(quorrin);
        foreach (var name in new[] { "HotUpdateLog.txt", "BrandStore.txt" })
        {
            string source = Path.Combine(options.Content, name);
            if (!File.Exists(source))
                throw new FileNotFoundException($"The content folder has no {name}: {source}");
            File.Copy(source, Path.Combine(quorrin, name), overwrite: true);
        }
    }

    private void BuildProject(string project)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as one argument, so a project path with spaces needs no
        // quoting.
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        // Standard output is read in the background while standard error is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full pipe that
        // nobody empties.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
#pragma warning disable RS0030 // the read has ended once the process has exited, and it never needs the caller's context
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"Building {project} failed:\n{stdout.Result}{stderr}");
#pragma warning restore RS0030
    }

    /// <summary>The repository root: the nearest folder above the working folder that holds talmerix.slnx.</summary>
    public static string FindRepoRoot()
    {
        // Tries the working folder and its parents first, then the program's own folder and its
        // parents, so the tool also works when started from elsewhere.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "talmerix.slnx")))
                    return dir.FullName;
            }
        }

        // With no marker file found, the default content and keys folders are looked for under the
        // working folder.
        return Directory.GetCurrentDirectory();
    }

}
