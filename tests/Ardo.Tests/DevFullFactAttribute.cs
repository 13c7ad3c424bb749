namespace Ardo.Tests;

/// <summary>A test that writes to /dev/full: skipped, with the reason, on a system without that device.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        if (!File.Exists("/dev/full"))
            Skip = "/dev/full is missing: a full disk cannot be played here";
    }
}
