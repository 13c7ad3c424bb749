using CodeRuntime;

namespace Launcher.Tests.Main;

public class CodeRuntimeTests
{
    private static readonly byte[] Probe = TestAssemblies.Image("Talmerix.Probe", new Version(9, 9, 0, 0));

    public static TheoryData<string, SupplementMode, SupplementResult> Images => new()
    {
        { "probe", SupplementMode.Superset, SupplementResult.Ok },
        { "probe", SupplementMode.Consistent, SupplementResult.Mismatch },
        { "loaded", SupplementMode.Consistent, SupplementResult.Ok },
        { "loaded", SupplementMode.Superset, SupplementResult.Ok },
        { "empty", SupplementMode.Superset, SupplementResult.EmptyImage },
        { "garbage", SupplementMode.Superset, SupplementResult.BadImage },
        { "truncated", SupplementMode.Superset, SupplementResult.BadImage },
        { "probe", (SupplementMode)7, SupplementResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void The_supplement_answers_a_code_for_each_kind_of_image(string kind, SupplementMode mode, SupplementResult expected)
    {
        byte[] bytes = kind switch
        {
            "probe" => Probe,
            "loaded" => File.ReadAllBytes(typeof(MetadataSupplement).Assembly.Location),
            "empty" => [],
            "garbage" => "MZ this is not an assembly image at all"u8.ToArray(),
            _ => File.ReadAllBytes(typeof(MetadataSupplement).Assembly.Location)[..600],
        };
        Assert.Equal(expected, MetadataSupplement.SupplementMetadata(bytes, mode));
    }

    [Fact]
    public void Loading_from_bytes_makes_the_image_types_reachable_by_name()
    {
        var assembly = CodeLoader.LoadFromBytes(TestAssemblies.Image("Talmerix.LoadProbe", new Version(1, 0, 0, 0)));
        Assert.Equal("Talmerix.LoadProbe", assembly.GetName().Name);
        Assert.NotNull(Engine.Serialization.TypeResolver.Resolve("Talmerix.LoadProbe.Marker"));
    }

    [Fact]
    public void Loading_bytes_that_are_no_assembly_throws()
    {
        Assert.Throws<BadImageFormatException>(() => CodeLoader.LoadFromBytes("not an image"u8.ToArray()));
    }
}
