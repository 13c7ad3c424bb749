namespace Ardo.Format;

/// <summary>A manifest that must not be used: unsigned, wrongly signed, malformed or unsafe.</summary>
public sealed class ManifestRejectedException(string message) : Exception(message);
