using System.Text.Json;
using Engine.Core;
using Engine.Resources;
using Engine.Threading;

namespace Engine.Serialization;

/// <summary>
/// An object tree described as JSON: built-in templates and package scenes share this format.
/// </summary>
/// <remarks>
/// An object is <c>{"name", "id"?, "active"?, "rect"?, "components"?: [{"type", "fields"?}], "children"?: [...]}</c>.
/// Field values are JSON values; <c>{"$ref": "id"}</c> names another object of the same file (a component field gets
/// the first component of its type on that object) and <c>{"$resource": "path"}</c> a built-in resource.
/// A scene file is <c>{"name", "objects": [...]}</c>.
/// </remarks>
public sealed class Template : EngineObject
{
    private readonly JsonDocument _document;

    static Template()
    {
        BuiltinResources.RegisterLoader<Template>([".json"], (file, path) => Parse(File.ReadAllText(file), path));
    }

    private Template(string path, JsonDocument document)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        _document = document;
    }

    public string Path { get; }

    public JsonElement Root => _document.RootElement;

    public static Template Parse(string json, string path)
    {
        var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new FormatException($"Template {path} must hold a JSON object.");
        }

        return new Template(path, doc);
    }

    /// <summary>
    /// Creates a copy under a parent (null: a root of the active scene); creation callbacks run inside. When the
    /// template cannot be built, the objects made so far are destroyed before the error goes on.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Build(builder => builder.BuildObject(Root, parent));

    /// <summary>Creates the objects of a scene file in the active scene: all of them, or on an error none.</summary>
    public List<SceneObject> InstantiateScene()
    {
        var builder = new TreeBuilder(Path);
        var roots = BuildScene(builder);
        builder.Activate();
        return roots;
    }

    // Builds, then finishes; on an error the objects made so far are destroyed before it goes on.
    private T Build<T>(Func<TreeBuilder, T> build)
    {
        var builder = new TreeBuilder(Path);
        try
        {
            var made = build(builder);
            builder.Finish();
            return made;
        }
        catch
        {
            builder.DestroyBuilt();
            throw;
        }
    }

    // The scene's objects with their fields set and no creation callback run yet; on an error none is left.
    private List<SceneObject> BuildScene(TreeBuilder builder)
    {
        try
        {
            var roots = new List<SceneObject>();
            if (Root.TryGetProperty("objects", out var objects))
            {
                foreach (var o in objects.EnumerateArray())
                    roots.Add(builder.BuildObject(o, null));
            }

            builder.SetFields();
            return roots;
        }
        catch
        {
            builder.DestroyBuilt();
            throw;
        }
    }

    /// <summary>
    /// Reads and parses the built-in template at the path on a thread of its own, and resolves the types it names, so
    /// that other start-up work runs meanwhile; the result is null when there is none at the path.
    /// </summary>
    public static WorkerResult<Template?> Preload(string path) => new("Template preload", () =>
    {
        var template = BuiltinResources.Load<Template>(path);
        template?.ResolveTypes();
        return template;
    });

    /// <summary>
    /// Resolves the component types and the members of their fields that the file names, so that a build finds them
    /// known. Touches no engine state: a worker may run it while the main thread does other work.
    /// </summary>
    public void ResolveTypes()
    {
        if (Root.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
                TreeBuilder.ResolveTypes(o);
        }
        else
        {
            TreeBuilder.ResolveTypes(Root);
        }
    }

    // A destroyed template is never built again; its parsed text goes back to the pool.
    private protected override void OnDestroyNow(Life was) => _document.Dispose();

    /// <summary>
    /// Opens this scene file as a scene. Its objects are built before any open scene is closed, so a file that cannot
    /// be built leaves the open scenes as they were; the new objects' creation callbacks run once the scenes they replace
    /// are closed.
    /// </summary>
    public Scene LoadAsScene(SceneLoadMode mode)
    {
        string name = Root.TryGetProperty("name", out var n) ? n.GetString() ?? Name : Name;
        return World.Current.Scenes.LoadBuilt(name, Path, mode, () =>
        {
            var builder = new TreeBuilder(Path);
            BuildScene(builder);
            return builder.Activate;
        });
    }
}
