/*
 * Turns a JSON description into live scene objects in separate phases. BuildObject creates the
 * objects and components recursively and only queues their field JSON; SetFields then converts and
 * writes plain values, and after them the references between objects; Activate runs creation
 * callbacks last, so these see filled fields. Finish does the last two in that order. The queues
 * are not cleared, so an instance serves one build, and after a failure DestroyBuilt removes what
 * was made. ResolveTypes is separate: it fills the static caches ahead of a build.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Resources;

namespace Engine.Serialization;

/// <summary>
/// The path only labels error messages; nothing is read from it here.
/// </summary>
internal sealed class TreeBuilder(string path)
{
    /// <summary>
    /// Shared by all builders and filled from the preload thread too, hence concurrent. Null is
    /// stored as well, so a name that was not found is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// References wait here because they may name an object that is built later.
    /// </summary>
    private readonly List<(object Target, MemberInfo Member, Type Type, string Ref)> _refs = new();
    /// <summary>
    /// The elements still read from their JsonDocument, so it must not be disposed before SetFields
    /// has run.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields)> _fields = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _built = new();

    public SceneObject BuildObject(JsonElement e, SceneObject? parent)
    {
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
        var obj = new SceneObject(name, null);
        // Listed straight after creation, so DestroyBuilt also reaches an object whose own build
        // throws further down.
        _built.Add(obj);
        if (e.TryGetProperty("active", out var active) && !active.GetBoolean())
            obj.SetActive(false);
        // Must come before components are attached: ParentSilently counts on there being none.
        if (parent != null)
            ParentSilently(obj, parent);
        // An explicit id replaces an earlier entry, while a name only fills a free one. Of two
        // objects named "Row" without ids, a reference to "Row" finds the first.
        if (e.TryGetProperty("id", out var id))
            _ids[id.GetString()!] = obj;
        _ids.TryAdd(name, obj);
        if (e.TryGetProperty("rect", out var rect))
            ReadRect(obj.Rect, rect);
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                string typeName = c.GetProperty("type").GetString()!;
                var type = TypeResolver.Resolve(typeName, typeof(Component))
                    ?? throw new FormatException($"{path}: unknown component type '{typeName}'.");
                var component = obj.AttachComponent(type);
                if (c.TryGetProperty("fields", out var fields))
                    _fields.Add((component, fields));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                BuildObject(child, obj);
        }

        if (parent == null || !_roots.Contains(parent.Root))
            _roots.Add(obj);
        return obj;
    }

    /// <summary>The component types and field members an object and its children name, resolved into the caches.</summary>
    public static void ResolveTypes(JsonElement e)
    {
        // Wrong shapes and unknown types are skipped here, not reported; BuildObject and Assign
        // throw for them when the template is really built.
        if (e.ValueKind != JsonValueKind.Object)
            return;
        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var name) || name.ValueKind != JsonValueKind.String)
                    continue;
                var type = TypeResolver.Resolve(name.GetString()!, typeof(Component));
                if (type != null && c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                {
                    // Only first-level names are looked up. Members inside a nested record are
                    // found when Convert reaches them.
                    foreach (var field in fields.EnumerateObject())
                        FindMember(type, field.Name);
                }
            }
        }

        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
                ResolveTypes(child);
        }
    }

    /// <summary>Destroys at once every object this builder made, so a failed build leaves nothing behind.</summary>
    public void DestroyBuilt()
    {
        // An object made first holds those made after it, so most entries are gone by the time they come up.
        foreach (var obj in _built)
            obj.DestroyNow();
    }

    private static void ParentSilently(SceneObject obj, SceneObject parent)
    {
        // The object has no created components yet, so parenting runs no callbacks.
        obj.SetParent(parent);
    }

    /// <summary>Sets the fields and references of what was built, then runs its creation callbacks.</summary>
    public void Finish()
    {
        SetFields();
        Activate();
    }

    public void SetFields()
    {
        // Assign may add to _refs during this loop but not to _fields, so the enumeration stays
        // valid. _refs is walked only once it is complete.
        foreach (var (component, fields) in _fields)
        {
            foreach (var field in fields.EnumerateObject())
                Assign(component, field.Name, field.Value);
        }

        foreach (var (target, member, type, reference) in _refs)
            SetMember(target, member, ResolveRef(type, reference));
    }

    /// <summary>Runs the creation callbacks of the built objects that are active.</summary>
    public void Activate()
    {
        foreach (var root in _roots)
        {
            if (root.ActiveInHierarchy)
                World.Current.ActivateTree(root);
        }
    }

    private object? ResolveRef(Type type, string reference)
    {
        if (!_ids.TryGetValue(reference, out var obj))
            throw new FormatException($"{path}: reference to unknown object '{reference}'.");
        // These two types mean the object itself; any other type is looked up among its
        // components. A Label member with the reference "title" gets the Label on the object known
        // as "title".
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
            return obj;
        return obj.GetComponent(type) ?? throw new FormatException($"{path}: '{reference}' has no {type.Name}.");
    }

    /// <summary>
    /// Convert calls back into this method for each member of a nested record, so records can nest
    /// to any depth.
    /// </summary>
    private void Assign(object target, string memberName, JsonElement value)
    {
        var member = FindMember(target.GetType(), memberName)
            ?? throw new FormatException($"{path}: {target.GetType().Name} has no field '{memberName}'.");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Caught here because a deferred write needs the target and member, which Convert does not
        // know.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out var r))
        {
            _refs.Add((target, member, type, r.GetString()!));
            return;
        }

        SetMember(target, member, Convert(type, value));
    }

    private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static key => LookUpMember(key.Item1, key.Item2));

    /// <summary>
    /// Walks from the type up to its bases one level at a time, since reflection does not return a
    /// base class's private members from a derived type. The nearest writable match wins, a field
    /// before a property. Readonly fields and properties without a setter are passed over and the
    /// search goes on; a private setter is enough.
    /// </summary>
    private static MemberInfo? LookUpMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            if (field != null && !field.IsInitOnly)
                return field;
            var prop = t.GetProperty(name, flags);
            if (prop?.SetMethod != null)
                return prop;
        }

        return null;
    }

    private static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// The order of the cases matters: null and registered converters come first, the plain record
    /// last.
    /// </summary>
    private object? Convert(Type type, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (TemplateValues.TryConvertCustom(type, value, out var custom))
            return custom;
        // Must precede the record case, which would look for a member called "$resource".
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$resource", out var res))
            return BuiltinResources.Load(type, res.GetString()!);
        // For int? the value is converted as int; reflection accepts a boxed int for either.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
            return value.GetString();
        if (target == typeof(bool))
            return value.GetBoolean();
        // Names must match in case. A number is taken as the underlying value without a check that
        // the enum defines it.
        if (target.IsEnum)
            return value.ValueKind == JsonValueKind.String ? Enum.Parse(target, value.GetString()!) : Enum.ToObject(target, value.GetInt64());
        // Goes through double, so a fraction meant for an integer is rounded half to even: 2.5
        // gives 2 and 3.5 gives 4. A value outside the target's range throws OverflowException.
        if (target.IsPrimitive || target == typeof(decimal))
            return System.Convert.ChangeType(value.GetDouble(), target, System.Globalization.CultureInfo.InvariantCulture);
        if (target.IsArray)
        {
            var elementType = target.GetElementType()!;
            var items = value.EnumerateArray().Select(v => Convert(elementType, v)).ToArray();
            // The converted items are an object array, which cannot be assigned to a member of
            // type int[], so they are copied into an array of the exact element type.
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
                array.SetValue(items[i], i);
            return array;
        }

        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = target.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(target)!;
            foreach (var v in value.EnumerateArray())
                list.Add(Convert(elementType, v));
            return list;
        }

        // Engine objects are excluded: they come from "$ref" or "$resource", and any other JSON
        // object for them ends in the exception below.
        if (value.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(target))
        {
            // A plain record: its members by name.
            var instance = Activator.CreateInstance(target)!;
            foreach (var p in value.EnumerateObject())
                Assign(instance, p.Name, p.Value);
            return instance;
        }

        throw new FormatException($"{path}: cannot read {value.ValueKind} as {type.Name}.");
    }

    /// <summary>
    /// Keys that are absent leave the placement's current values alone.
    /// </summary>
    private static void ReadRect(Placement rect, JsonElement e)
    {
        static Vector2 V(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle());
        if (e.TryGetProperty("anchorMin", out var v)) rect.AnchorMin = V(v);
        if (e.TryGetProperty("anchorMax", out v)) rect.AnchorMax = V(v);
        if (e.TryGetProperty("pivot", out v)) rect.Pivot = V(v);
        if (e.TryGetProperty("offsetMin", out v)) rect.OffsetMin = V(v);
        if (e.TryGetProperty("offsetMax", out v)) rect.OffsetMax = V(v);
        // Overrides offsetMin and offsetMax, and needs the pivot read above. With size 100 by 40,
        // pivot (0.5, 0.5) and pos (10, 0), offsetMin is (-40, -20) and offsetMax (60, 20).
        // Without "size", "pos" is ignored.
        if (e.TryGetProperty("size", out var size))
        {
            // Centre-anchored shorthand: "pos" is the pivot's offset from the anchor.
            var s = V(size);
            var pos = e.TryGetProperty("pos", out var p) ? V(p) : Vector2.Zero;
            rect.OffsetMin = pos - s * rect.Pivot;
            rect.OffsetMax = rect.OffsetMin + s;
        }
    }
}
