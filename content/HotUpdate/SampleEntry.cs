using Engine.Core;
using Engine.Diagnostics;

namespace HotUpdate;

/// <summary>Placeholder component of the first content scene.</summary>
public sealed class SampleEntry : Component
{
    protected override void OnStart() => Log.Info("HotUpdate sample scene started");
}
