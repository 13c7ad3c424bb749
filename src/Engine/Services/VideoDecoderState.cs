namespace Engine.Services;

/// <summary>Where a decoder stands after it was opened.</summary>
public enum VideoDecoderState
{
    Opening,
    Ready,
    Failed,
}
