using Ardo.Setup;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Platform;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>Where a file of the package being updated lives: a root, a slash and the file name.</summary>
public class RemoteServices : IRemoteFileLocator
{
    private readonly string _defaultHostServer;
    private readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public virtual string MainUrl(string fileName) => _defaultHostServer + "/" + fileName;

    public virtual string FallbackUrl(string fileName) => _fallbackHostServer + "/" + fileName;
}
