using Ardo.Operations;
using DevHost;
using Engine.Core;
using TestSupport;

namespace Ardo.Tests;

/// <summary>The development host on free loopback ports, serving a folder; started and stopped without awaits.</summary>
public sealed class LoopbackHost : IDisposable
{
    public LoopbackHost(string folder) => Server = DevHostServer.Start(new DevHostOptions { ResourceRoot = folder });

    public DevHostServer Server { get; }

    public FaultSet Faults => Server.Faults;

    /// <summary>The address of the main package's root on this host.</summary>
    public string MainRoot => Server.ResourceBase + TestPackages.RootPath;

    /// <summary>Requests for a path below the main root.</summary>
    public int Requests(string fileName) => Server.Journal.ForPath(TestPackages.RootPath + "/" + fileName).Count;

    public void Dispose() => Server.Dispose();
}

/// <summary>Waiting on package operations from a test.</summary>
public static class OperationWaits
{
    public static T Wait<T>(this TestEngine engine, T op, double seconds = 30) where T : IOperation
    {
        engine.RunUntil(() => op.IsDone, seconds);
        return op;
    }

    /// <summary>Waits and asserts success, showing the error text otherwise.</summary>
    public static T Succeeds<T>(this TestEngine engine, T op, double seconds = 30) where T : ArdoOperation
    {
        engine.Wait(op, seconds);
        Assert.True(op.Status == OperationStatus.Succeed, op.Error);
        return op;
    }
}
