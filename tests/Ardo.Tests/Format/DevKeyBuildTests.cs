/*
 * Copies the sources needed to build src/Ardo into a temporary folder and runs real dotnet builds
 * there, so the keys of the working repository stay untouched. The single test goes through both
 * orders: build then LoadOrCreate, and LoadOrCreate then build. After each build, EmbeddedKey
 * reads the key resource out of the built assembly, and the test compares it with the public key
 * file. The key folder and the build output under Root are the state that carries over from one
 * step to the next.
 */
using System.Diagnostics;
using System.Runtime.Loader;
using Pack;
using TestSupport;

namespace Ardo.Tests.Format;

/// <summary>
/// The trusted key of a real build of src/Ardo in a copy of the sources: building before packing and packing before
/// building both give an app that trusts the key Pack signs with.
/// </summary>
[Collection(nameof(DevKeyBuildTests))] // starts no engine: runs beside the classes that do
public sealed class DevKeyBuildTests : IDisposable
{
    private readonly TempFolder _folder = new("talmerix-keys-");

    private string Root => _folder.FullPath;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_build_and_Pack_share_one_development_key_pair_whichever_runs_first()
    {
        CopySources();
        string keys = Path.Combine(Root, ".keys");

        // Build first: the build makes the pair, and Pack then signs with it.
        Build();
        Assert.True(File.Exists(Path.Combine(keys, DevKeys.PrivateFile)));
        // A false result shows that the pair was loaded, so the build had already written it in
        // the form and place LoadOrCreate expects.
        using (DevKeys.LoadOrCreate(keys, out bool made))
            Assert.False(made);
        Assert.Equal(File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile)), EmbeddedKey());

        // Pack first (a new pair), then the next build embeds that one.
        Directory.Delete(keys, recursive: true);
        using (DevKeys.LoadOrCreate(keys, out bool made))
            Assert.True(made);
        string packed = File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile));
        Build();
        // The build must leave an existing pair alone. The next check then shows that the new key
        // was embedded although output of the first build was still there.
        Assert.Equal(packed, File.ReadAllText(Path.Combine(keys, DevKeys.PublicFile)));
        Assert.Equal(packed, EmbeddedKey());
    }

    private void CopySources()
    {
        string repo = Packer.FindRepoRoot();
        foreach (var file in new[] { "Directory.Build.props", "BannedSymbols.txt", "BannedSymbols.WallClock.txt", "tools/Pack/DevKeys.cs" })
            Copy(Path.Combine(repo, file), Path.Combine(Root, file));
        foreach (var folder in new[] { "src/Engine", "src/Ardo", "tools/DevKeys" })
        {
            string from = Path.Combine(repo, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(from, file);
                // Tests only the first segment: "obj/x.json" is skipped, while "Sub/bin/x.cs"
                // would be copied. Leaving out the top output folders makes the copy build from
                // its sources.
                if (relative.Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"))
                    Copy(file, Path.Combine(Root, folder, relative));
            }
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    private void Build()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Build servers and reused nodes outlive the command, and could keep files in the
        // temporary folder open or hold on to the redirected output.
        foreach (var a in new[] { "build", Path.Combine(Root, "src", "Ardo"), "-c", "Release", "-nologo", "-nodeReuse:false", "--disable-build-servers", "-p:UseSharedCompilation=false" })
            start.ArgumentList.Add(a);
        using var build = Process.Start(start)!;
        // Both pipes are drained while the build runs, because a child process blocks once a
        // redirected pipe is full and would then run into the time limit.
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        Assert.True(build.WaitForExit(TimeSpan.FromMinutes(3)), "the build did not end");
        Assert.True(build.ExitCode == 0, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }

    private string EmbeddedKey()
    {
        // A context of its own lets the same assembly name be loaded once per build, apart from
        // the Ardo the tests reference.
        var context = new AssemblyLoadContext("built-ardo", isCollectible: true);
        try
        {
            string dll = Path.Combine(Root, "src", "Ardo", "bin", "Release", "net10.0", "Ardo.dll");
            // Loading from a copy in memory keeps the file unlocked, so the second build can
            // overwrite it and the folder can be deleted.
            using var file = new MemoryStream(File.ReadAllBytes(dll));
            using var stream = context.LoadFromStream(file).GetManifestResourceStream("Ardo.TrustedKey.pem");
            Assert.NotNull(stream);
            return new StreamReader(stream).ReadToEnd();
        }
        finally
        {
            context.Unload();
        }
    }
}
