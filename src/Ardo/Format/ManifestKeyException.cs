namespace Ardo.Format;

/// <summary>The trusted key is missing or unreadable.</summary>
public sealed class ManifestKeyException(string message) : Exception(message);
