namespace DevHost;

/// <summary>The port of each host role; 0 picks a free port.</summary>
public sealed record DevHostPorts
{
    /// <summary>Every role on a free port (in-process tests).</summary>
    public static DevHostPorts Free { get; } = new();

    /// <summary>The fixed ports the app's built-in host settings name.</summary>
    public static DevHostPorts Standard { get; } = new()
    {
        DevelopmentApi = 18080,
        StagingApi = 18081,
        ProductionApi = 18082,
        Resources = 18090,
        ProductionResources = 18091,
        Website = 18095,
    };

    public int DevelopmentApi { get; init; }
    public int StagingApi { get; init; }
    public int ProductionApi { get; init; }
    public int Resources { get; init; }
    public int ProductionResources { get; init; }
    public int Website { get; init; }

    /// <summary>The port of a role.</summary>
    public int Of(HostRole role) => role switch
    {
        HostRole.DevelopmentApi => DevelopmentApi,
        HostRole.StagingApi => StagingApi,
        HostRole.ProductionApi => ProductionApi,
        HostRole.Resources => Resources,
        HostRole.ProductionResources => ProductionResources,
        HostRole.Website => Website,
        _ => throw new ArgumentOutOfRangeException(nameof(role)),
    };
}
