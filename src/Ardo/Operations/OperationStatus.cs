namespace Ardo.Operations;

/// <summary>Where an operation of the package manager stands. The member names show in log texts.</summary>
public enum OperationStatus
{
    /// <summary>Not started.</summary>
    None = 0,

    /// <summary>Started, not finished.</summary>
    Running = 1,

    /// <summary>Finished with success.</summary>
    Succeed = 2,

    /// <summary>Finished without success; <see cref="ArdoOperation.Error"/> says why.</summary>
    Failed = 3,
}
