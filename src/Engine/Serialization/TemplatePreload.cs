using System.Runtime.ExceptionServices;
using Engine.Resources;

namespace Engine.Serialization;

/// <summary>
/// Reads and parses a built-in template on a thread of its own from construction on, and resolves the types it names,
/// so that other start-up work (the window opening) runs meanwhile; <see cref="Take"/> waits for it.
/// </summary>
public sealed class TemplatePreload
{
    private readonly Thread _thread;
    private Template? _template;
    private ExceptionDispatchInfo? _error;

    public TemplatePreload(string path)
    {
        _thread = new Thread(() => Load(path)) { IsBackground = true, Name = "Template preload" };
        _thread.Start();
    }

    /// <summary>The template, or null when there is none at the path; rethrows what reading it failed with.</summary>
    public Template? Take()
    {
        _thread.Join();
        _error?.Throw();
        return _template;
    }

    private void Load(string path)
    {
        try
        {
            _template = BuiltinResources.Load<Template>(path);
            _template?.ResolveTypes();
        }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }
    }
}
