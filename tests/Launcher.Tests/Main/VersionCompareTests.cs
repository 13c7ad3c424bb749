using Game.Scripts.Main;

namespace Launcher.Tests.Main;

public class VersionCompareTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2", "1.2.1", true)]
    [InlineData("a.1", "0.2", true)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0", "1.99", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("", "0", false)]
    [InlineData(" 2 .+1", "2.1", false)]
    [InlineData("1.99999999999", "1.1", true)]
    public void IsVersionLower_compares_part_by_part_with_missing_and_unreadable_parts_as_0(string now, string min, bool lower)
    {
        Assert.Equal(lower, LoadHotUpdate.IsVersionLower(now, min));
    }

    [Theory]
    [InlineData("1.2", new[] { 1, 2 })]
    [InlineData("", new[] { 0 })]
    [InlineData("1..2", new[] { 1, 0, 2 })]
    [InlineData("1.2.x.-3", new[] { 1, 2, 0, -3 })]
    [InlineData("1.5e2.0.25", new[] { 1, 0, 0, 25 })]
    public void ParseVersion_keeps_one_entry_per_part(string version, int[] parts)
    {
        Assert.Equal(parts, LoadHotUpdate.ParseVersion(version));
    }
}
