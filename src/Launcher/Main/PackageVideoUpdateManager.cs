using System.Collections;
using Ardo;
using Ardo.Loading;
using Engine.Core;
using Engine.Diagnostics;

namespace Game.Scripts.Main;

/// <summary>Registration of updated packages, the video-package registry, unloading and destroying packages.</summary>
public partial class PackageUpdateManager
{
    private static IEnumerator SetPackageByName(bool state)
    {
        Log.Info("设置包体：" + packageName);
        switch (downloadType)
        {
            case DownloadType.CommonPackage:
                InitCommonPackages[packageName] = package!;
                break;
            case DownloadType.VideoPackage:
                if (state)
                {
                    if (!Prefs.HasKey(packageName))
                        Prefs.SetInt(packageName, 1);
                    InitVideoPackages[packageName] = package!;
                    yield return OnTryGetVideoPackage(packageName);
                }

                break;
            case DownloadType.DefaultPackage:
                MainPackage = package;
                break;
        }

        yield return package!.CleanCache(CacheCleanMode.UnusedFiles);
        Log.Info("清理缓存完成");
        downloadState = DownloadState.DownloadEnd;
        package = null;
        packageName = "";
        yield return null;
    }

    /// <summary>Unloads the current video package's assets, then makes the registered package of that name current.</summary>
    public static IEnumerator OnTryGetVideoPackage(string packageName)
    {
        if (VideoPackage != null)
            yield return VideoPackage.UnloadAllAssets();
        if (InitVideoPackages.TryGetValue(packageName, out var registered))
            VideoPackage = registered;
    }

    /// <summary>True when a video package of that name was updated in this run.</summary>
    public static bool OnGetHasInitVideoPackage(string packageName) =>
        InitVideoPackages != null && InitVideoPackages.ContainsKey(packageName);

    /// <summary>Destroys the named package when the package manager has it; it stays registered.</summary>
    public static IEnumerator ForceUnloadAllAssets(string packageName1)
    {
        var found = PackageManager.Find(packageName1);
        if (found == null)
            yield break;
        yield return found.Destroy();
    }

    /// <summary>Does nothing.</summary>
    public static void StartForceUnloadAllAssets()
    {
    }

    private IEnumerator DestroyPackage()
    {
        var main = PackageManager.Get("DefaultPackage");
        yield return main.Destroy();
        if (PackageManager.Remove("DefaultPackage"))
            Log.Info("移除成功！");
    }
}
