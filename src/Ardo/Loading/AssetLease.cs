namespace Ardo.Loading;

/// <summary>
/// A loaded asset of a package, held until released. The package keeps the asset while any lease on it is held;
/// released assets go with the next unload of unused assets.
/// </summary>
public sealed class AssetLease : IDisposable
{
    private readonly Action<AssetLease> _release;

    internal AssetLease(string location, object? asset, Action<AssetLease> release)
    {
        Location = location;
        Asset = asset;
        _release = release;
    }

    /// <summary>The asset's location in its package.</summary>
    public string Location { get; }

    /// <summary>The asset object (a text asset for bytes, a template for a scene); null once released or unloaded.</summary>
    public object? Asset { get; private set; }

    /// <summary>The asset as a type, or null when it is of another kind.</summary>
    public T? AssetAs<T>() where T : class => Asset as T;

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Gives the asset back; a second call does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
            return;
        IsValid = false;
        Asset = null;
        _release(this);
    }

    void IDisposable.Dispose() => Release();

    internal void Invalidate()
    {
        IsValid = false;
        Asset = null;
    }
}
