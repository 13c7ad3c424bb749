namespace Game.Scripts.Main.Component;

/// <summary>The device's local wall-clock time, for log file names, log lines and archive names.</summary>
internal static class LocalClock
{
#pragma warning disable RS0030 // the launcher's one reading of the local time of day
    private static readonly Func<DateTime> System = () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Where the local time comes from; tests set a fixed or stepping source and reset it.</summary>
    internal static Func<DateTime> Source { get; set; } = System;

    internal static DateTime Now => Source();

    internal static void Reset() => Source = System;
}
