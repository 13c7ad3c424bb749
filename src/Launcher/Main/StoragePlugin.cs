using Engine.Core;
using Engine.Threading;

namespace Game.Scripts.Main;

/// <summary>The native storage plug-in: free space of the device's storage.</summary>
public static class StoragePlugin
{
    /// <summary>
    /// Free MiB of the external storage (<paramref name="isExternalStorage"/> true) or of the internal one. Both are
    /// the storage that holds the persistent data folder here; the device profile's free-storage figure overrides it.
    /// Main thread.
    /// </summary>
    public static int CheckAvailableSpace(bool isExternalStorage)
    {
        MainThread.AssertMain("StoragePlugin.CheckAvailableSpace");
        return Device.FreeStorageMiB;
    }
}
