namespace DevHost;

/// <summary>What one listening port of the development host stands in for.</summary>
public enum HostRole
{
    /// <summary>The development API host: telemetry, log upload and configuration routes.</summary>
    DevelopmentApi,

    /// <summary>The staging API host (same routes).</summary>
    StagingApi,

    /// <summary>The production API host (same routes).</summary>
    ProductionApi,

    /// <summary>The default resource host: static files of the resource folder.</summary>
    Resources,

    /// <summary>The production resource host: the same folder.</summary>
    ProductionResources,

    /// <summary>The maker's web pages.</summary>
    Website,
}
