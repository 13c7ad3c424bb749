namespace Ardo.Setup;

/// <summary>The play mode of a package and the file sources it uses; passed to <see cref="AssetPackage.Setup"/>.</summary>
public abstract class ModeSetup
{
    private protected ModeSetup()
    {
    }

    public abstract PackagePlayMode Mode { get; }
}
