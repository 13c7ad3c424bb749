using CodeRuntime;
using Engine.Diagnostics;
using Engine.Resources;

namespace Game.Scripts.Main.AOT;

/// <summary>
/// Loads the downloaded code from byte assets of the main package: first the metadata supplement of the base
/// assemblies, then the assemblies themselves. The package hands out only bytes whose manifest signature and file
/// hash it has verified.
/// </summary>
public static class AOTMetaLoader
{
    private const string DllFolder = "Assets/Game/Resources_moved/HotUpdateDlls/";

    /// <summary>The metadata supplement mode handed to the code runtime.</summary>
    public static SupplementMode AOTMode { get; set; } = SupplementMode.Superset;

    /// <summary>
    /// Supplements metadata for every name of <paramref name="inAotList"/>, then loads every assembly of
    /// <paramref name="assemblyList"/>. An assembly image that does not load raises its error to the caller.
    /// </summary>
    public static void LoadHotUpdateDll(List<string> assemblyList, List<string> inAotList)
    {
        foreach (var name in inAotList)
        {
            string path = DllFolder + name;
            if (!TryLoadBytes(path, out var bytes))
                continue;
            var result = MetadataSupplement.SupplementMetadata(bytes, AOTMode);
            Log.Info($"{MetadataSupplement.OperationName}:{name}. mode:{AOTMode} ret:{result} dll:{path}  size:{bytes!.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        foreach (var name in assemblyList)
        {
            string path = DllFolder + name;
            if (TryLoadBytes(path, out var bytes))
            {
                CodeLoader.LoadFromBytes(bytes!);
                Log.Info("Assembly loaded " + name + " successfully");
            }
            else
            {
                Log.Info("Assembly loaded " + name + " failed");
            }
        }
    }

    private static bool TryLoadBytes(string path, out byte[]? bytes)
    {
        bytes = null;
        Ardo.Loading.AssetLease? handle = null;
        try
        {
            var package = PackageUpdateManager.MainPackage ?? throw new NullReferenceException("No main package is set.");
            handle = package.OpenAsset<TextAsset>(path);
            if (handle == null)
                return false;
            if (handle.AssetAs<TextAsset>() is not { IsAlive: true } asset)
            {
                handle.Release();
                return false;
            }

            bytes = asset.Bytes;
            handle.Release();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "TryLoadBytes failed, path={0}, error={1}", path, e));
            handle?.Release();
            return false;
        }
    }
}
