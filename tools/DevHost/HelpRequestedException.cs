namespace DevHost;

/// <summary>Raised by <see cref="DevHostOptions.Parse"/> for --help.</summary>
public sealed class HelpRequestedException() : ArgumentException("help");
