namespace Engine.Core;

/// <summary>
/// Where an engine object is in its life. It only moves forward: a component goes New, Created, Started, Destroyed
/// (skipping the middle steps when it dies early); scene objects and assets are Created from the start.
/// A destroy request is no step of its own: the object lives on unchanged until the end-of-frame pass.
/// </summary>
public enum Life
{
    /// <summary>A component on an object that has not been active yet; its creation callback has not run.</summary>
    New,

    /// <summary>Alive; a component's creation callback has run and its start is pending.</summary>
    Created,

    /// <summary>A component whose start callback has run; it gets frame and fixed-step callbacks.</summary>
    Started,

    /// <summary>Gone: not alive, no further callbacks.</summary>
    Destroyed,
}
