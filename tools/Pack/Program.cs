/*
 * Runs the packer from the command line and lists each package with its totals and the folders it
 * was written to. Results go to standard output and errors to standard error. The exit code is 0
 * for success or help, 2 for an ArgumentException, and 1 for a failed pack.
 */
using Pack;

if (PackOptions.WantsHelp(args))
{
    Console.WriteLine(PackOptions.Usage);
    return 0;
}

try
{
    var options = PackOptions.Parse(args, Packer.FindRepoRoot());
    var results = new Packer(options, Console.Out).Run();
    foreach (var (package, manifest, folders) in results)
    {
        long bytes = manifest.Bundles.Sum(b => b.Size);
        Console.WriteLine(FormattableString.Invariant(
            $"{package.Name} ({package.Kind.ToString().ToLowerInvariant()}) version {manifest.Version}: {manifest.Bundles.Count} bundles, {manifest.Assets.Count} assets, {bytes} bytes"));
        foreach (var folder in folders)
            Console.WriteLine("  " + folder);
    }

    Console.WriteLine("Resource host folder: " + options.Out);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(PackOptions.Usage);
    return 2;
}
catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or UnauthorizedAccessException)
{
    // A missing source file lands here too, as FileNotFoundException is an IOException. Exception
    // types outside the filter are not caught.
    Console.Error.WriteLine("Pack failed: " + e.Message);
    return 1;
}
