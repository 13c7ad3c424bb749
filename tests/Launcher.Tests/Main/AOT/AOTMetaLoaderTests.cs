using Engine.Diagnostics;
using Game.Scripts.Main;
using Game.Scripts.Main.AOT;
using Pum = Game.Scripts.Main.PackageUpdateManager;

namespace Launcher.Tests.Main.AOT;

public class AOTMetaLoaderTests
{
    private static readonly List<string> Code = ["HotUpdate"];
    private static readonly List<string> Bases = ["mscorlib", "System", "System.Core"];

    private static LauncherFixture WithMainPackage(byte[]? code = null, IReadOnlyDictionary<string, byte[]?>? bases = null)
    {
        var f = new LauncherFixture();
        f.BuildMain(code, bases);
        Pum.downloadType = Pum.DownloadType.DefaultPackage;
        var update = f.Engine.Host.World.Routines.StartDetached(Pum.Init(false));
        f.Engine.RunUntil(() => update.IsDone);
        Assert.NotNull(Pum.MainPackage);
        f.Stamped.Clear();
        return f;
    }

    [Fact]
    public void Metadata_lines_name_the_mode_the_result_and_the_size_then_the_code_loads()
    {
        using var f = WithMainPackage();
        AOTMetaLoader.LoadHotUpdateDll(Code, Bases);
        long size = new FileInfo(Path.Combine(Ardo.Building.ContentPackage.RuntimeFolder, "System.Core.dll")).Length;
        var lines = f.Logged("SupplementMetadata:", LogKind.Log);
        Assert.Equal(3, lines.Count);
        Assert.Equal($"SupplementMetadata:System.Core. mode:Superset ret:Ok dll:Assets/Game/Resources_moved/HotUpdateDlls/System.Core  size:{size}", lines[2]);
        Assert.Equal(["Assembly loaded HotUpdate successfully"], f.Logged("Assembly loaded", LogKind.Log));
        Assert.NotNull(Engine.Serialization.TypeResolver.Resolve(LauncherFixture.ProbeType));
    }

    [Fact]
    public void Without_a_main_package_every_read_fails_with_an_error_entry()
    {
        using var f = new LauncherFixture();
        AOTMetaLoader.LoadHotUpdateDll(Code, Bases);
        var errors = f.Logged("TryLoadBytes failed, path=", LogKind.Error);
        Assert.Equal(["mscorlib", "System", "System.Core", "HotUpdate"],
            errors.Select(e => e["TryLoadBytes failed, path=Assets/Game/Resources_moved/HotUpdateDlls/".Length..e.IndexOf(", error=", StringComparison.Ordinal)]));
        Assert.All(errors, e => Assert.Contains("Exception: ", e));
        Assert.Empty(f.Logged("SupplementMetadata:"));
        Assert.Equal(["Assembly loaded HotUpdate failed"], f.Logged("Assembly loaded", LogKind.Log));
    }

    [Fact]
    public void A_missing_base_image_is_skipped_without_an_entry()
    {
        using var f = WithMainPackage(bases: new Dictionary<string, byte[]?> { ["System"] = null });
        AOTMetaLoader.LoadHotUpdateDll(Code, Bases);
        Assert.Equal(["mscorlib", "System.Core"],
            f.Logged("SupplementMetadata:").Select(l => l["SupplementMetadata:".Length..l.IndexOf(". mode:", StringComparison.Ordinal)]));
        Assert.Empty(f.Logged("TryLoadBytes"));
        Assert.Equal(["Assembly loaded HotUpdate successfully"], f.Logged("Assembly loaded"));
    }

    [Fact]
    public void Failed_supplements_are_only_logged_and_the_code_load_follows()
    {
        byte[] bad = new byte[1234];
        using var f = WithMainPackage(bases: new Dictionary<string, byte[]?> { ["mscorlib"] = bad, ["System"] = bad, ["System.Core"] = bad });
        AOTMetaLoader.LoadHotUpdateDll(Code, Bases);
        var lines = f.Logged("SupplementMetadata:");
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain(" ret:Ok ", l));
        Assert.All(lines, l => Assert.EndsWith("  size:1234", l));
        Assert.Equal(["Assembly loaded HotUpdate successfully"], f.Logged("Assembly loaded"));
    }

    [Fact]
    public void Empty_lists_load_and_log_nothing()
    {
        using var f = WithMainPackage();
        AOTMetaLoader.LoadHotUpdateDll([], []);
        Assert.Empty(f.Stamped);
    }

    [Fact]
    public void Code_bytes_that_are_no_assembly_raise_out_of_the_loader()
    {
        using var f = WithMainPackage(code: new byte[300]);
        Assert.Throws<BadImageFormatException>(() => AOTMetaLoader.LoadHotUpdateDll(Code, Bases));
        Assert.Equal(3, f.Logged("SupplementMetadata:").Count);
        Assert.Empty(f.Logged("Assembly loaded"));
    }
}
