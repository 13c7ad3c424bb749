/*
 * Time counts in seconds from each instance's own creation, so readings from two clocks must not
 * be mixed.
 */
using System.Diagnostics;

namespace Engine.Core;

/// <summary>The real clock, read from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place the engine reads real time; everything else asks this clock
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <summary>
    /// Changing the system date does not move it.
    /// </summary>
    public double Now => _watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
}
