/*
 * Turns layout JSON into a wired scene in two phases. Load expands templates and builds detached
 * object trees through Build and BuildComponent, setting plain values at once and queuing
 * references, path copies and finished top objects. Finish then works through those queues: the
 * references that can be found, the copies, the remaining references, and last the attachment to
 * the roots. Register and UsePalette have to come before the Load that needs them, because types
 * and colours are looked up while objects are built. The path table outlives Finish, so a later
 * file can use objects of an earlier one.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorkana.Game.Platform;

/// <summary>
/// Builds scene objects from layout files (JSON). A file names its root ("World" or "Canvas") and
/// lists objects with their position, scale, components and children. Component types come only
/// from the registered table; their members are set by name; "@path" values are references to
/// objects or components ("@/World/Board" absolute, "@Text" relative to the object itself).
/// "copyOf": "/path" copies an object already built, once it is wired; "copyOf": "name" copies a
/// template of a "templates" section (see <see cref="LayoutTemplates"/>). A colour is "#rrggbb"
/// or a palette name. An image takes presses only on an object with a button, unless it says
/// "RaycastTarget". Objects are attached, and so woken, only after every reference of every file is set.
/// </summary>
public sealed class LayoutLoader
{
    private readonly Scene scene;
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects by full path, such as "/Canvas/UI/Panel". Build fills it, and a second object with
    /// the same path replaces the first. Copies made in Finish are not entered, so an absolute path
    /// cannot reach into them; a relative reference can.
    /// </summary>
    private readonly Dictionary<string, SceneObject> byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Members waiting for their target. The object that holds the component is kept too, since a
    /// relative path starts from it, and the file name serves error messages.
    /// </summary>
    private readonly List<(Component component, MemberInfo member, JsonElement value, SceneObject self, string file)> references = [];
    private readonly List<(SceneObject obj, SceneObject root)> tops = [];
    /// <summary>
    /// Path copies still to be made, each with the place among its parent's children that the file
    /// gives it.
    /// </summary>
    private readonly List<(SceneObject parent, int index, JsonElement node, string file)> copies = [];
    private readonly LayoutTemplates templates = new();
    /// <summary>
    /// Empty until UsePalette is called; until then a colour name fails and only "#" colours are
    /// read.
    /// </summary>
    private IReadOnlyDictionary<string, Rgba> palette = new Dictionary<string, Rgba>();

    public LayoutLoader(Scene scene)
    {
        this.scene = scene;
        foreach (var t in new[] { typeof(SpriteRenderer), typeof(TextLabel), typeof(UiImage), typeof(UiButton), typeof(BoxCollider2D) })
        {
            Register(t);
        }
    }

    public void Register(Type componentType)
    {
        // An abstract type would pass the table but fail in BuildComponent, where the type is
        // created through its parameterless constructor.
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.Name} is not a component type");
        }
        // Keyed by the bare class name, without namespace: registering a second type of the same
        // name replaces the first.
        types[componentType.Name] = componentType;
    }

    public IReadOnlyCollection<string> ComponentTypeNames => types.Keys;

    /// <summary>Colours a layout may name instead of writing "#rrggbb".</summary>
    public void UsePalette(IReadOnlyDictionary<string, Rgba> colours) => palette = colours;

    /// <summary>A data list that "forEach" in a layout makes one copy per item of.</summary>
    public void AddList(string name, IReadOnlyList<JsonObject> items) => templates.AddList(name, items);

    /// <summary>Reads one layout file's templates and objects; nothing is attached until <see cref="Finish"/>.</summary>
    public void Load(string file)
    {
        var camera = scene.Camera;
        var name = Path.GetFileName(file);
        var text = File.ReadAllText(file);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var all = JsonNode.Parse(text, documentOptions: options) as JsonObject ?? throw new LayoutException($"{name}: not a JSON object");
        // Templates go in before this file's objects are expanded, so an object can use a template
        // from its own file. A missing section counts as empty.
        foreach (var (key, body) in all["templates"] as JsonObject ?? [])
        {
            templates.Add(key, body as JsonObject ?? throw new LayoutException($"{name}: template '{key}' is not an object"), name);
        }
        if (all["objects"] is not JsonArray objects)
        {
            // A file of templates only.
            return;
        }
        // The root is a scene root, or an object an earlier file made ("/Canvas/UI").
        var rootName = all["root"]?.ToString() ?? "";
        // A path is looked up among objects already built, so the file that makes the root must be
        // loaded earlier. A missing "root" becomes an empty name and is refused here.
        var root = rootName == "World" ? scene.World : rootName == "Canvas" ? scene.Canvas
            : byPath.GetValueOrDefault(rootName) ?? throw new LayoutException($"{name}: root must be World, Canvas or an object of an earlier file, not '{rootName}'");
        // Prefix for the paths of this file's objects. With root "/Canvas/UI", an object "Panel"
        // is entered as "/Canvas/UI/Panel"; a scene root gives a slash and its own name.
        var rootPath = root == scene.World || root == scene.Canvas ? "/" + root.Name : rootName;
        // Takes effect during Load, without waiting for Finish. When the section is present it
        // needs both a two-number position and a size.
        if (all["camera"] is JsonObject cam)
        {
            camera.Position = new Vector2(cam["position"]![0]!.GetValue<float>(), cam["position"]![1]!.GetValue<float>());
            camera.OrthographicSize = cam["size"]!.GetValue<float>();
        }
        foreach (var node in objects)
        {
            foreach (var plain in templates.Expand(node as JsonObject ?? throw new LayoutException($"{name}: an object that is not a JSON object"), rootPath, name))
            {
                // The document is disposed at the end of each pass, so Build and BuildComponent
                // must clone any element they queue for Finish.
                using var built = Reparse(plain);
                tops.Add((Build(built.RootElement, rootPath, name), root));
            }
        }
    }

    /// <summary>The expanded object as the builder reads it, written once as UTF-8.</summary>
    private static JsonDocument Reparse(JsonObject plain)
    {
        // A new buffer for each call, because the parsed document reads straight from this memory;
        // 16 KB is only the starting size, and it grows as needed.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        // Disposing the writer flushes its last bytes into the buffer, so it has to end before the
        // buffer is parsed.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            plain.WriteTo(writer);
        }
        return JsonDocument.Parse(buffer.WrittenMemory);
    }

    /// <summary>Sets every reference, then attaches the objects to their roots in file order.</summary>
    public void Finish()
    {
        // A reference into a copy can only be set once the copy exists; the rest go first, so that
        // copies are made from fully wired templates.
        var later = new List<(Component component, MemberInfo member, JsonElement value, SceneObject self, string file)>();
        foreach (var r in references)
        {
            // Only the target object is tested, not its component: an object lacking the right
            // component fails at once in Resolve instead of waiting.
            if (Exists(r.value, r.self))
            {
                SetMember(r.component, r.member, Resolve(r.value, MemberType(r.member), r.self, r.file));
            }
            else
            {
                later.Add(r);
            }
        }
        references.Clear();
        // Copies are made once their templates are wired, so the copies' own links point inside them.
        foreach (var (parent, index, node, file) in copies)
        {
            // The source must be in the path table, so it is an object that Build made. Copies run
            // in queue order: a source that itself contains path copies has them only if those
            // were queued earlier.
            var from = node.GetProperty("copyOf").GetString()!;
            var template = byPath.GetValueOrDefault(from) ?? throw new LayoutException($"{file}: copyOf '{from}' finds no object");
            // Null when the node does not mention "active", so that Instantiate can tell this from
            // an explicit true or false.
            var copy = SceneObject.Instantiate(template, parent, node.TryGetProperty("active", out var a) ? a.GetBoolean() : null);
            copy.Name = node.GetProperty("name").GetString()!;
            // Moves the copy from where it was added to its place in the file. Copies of one
            // parent are queued with rising indexes, so each earlier sibling is already in place.
            copy.SetSiblingIndex(index);
            if (node.TryGetProperty("pos", out var pos))
            {
                copy.LocalPosition = ReadVector3(pos, 0f);
            }
            if (node.TryGetProperty("scale", out var scale))
            {
                // One number scales three axes, so 2 gives (2, 2, 2); an array [2, 3] gives (2, 3,
                // 1).
                copy.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale, 1f);
            }
        }
        copies.Clear();
        foreach (var (component, member, value, self, file) in later)
        {
            // The copies exist now, so a path that still finds nothing is an error and Resolve
            // throws.
            SetMember(component, member, Resolve(value, MemberType(member), self, file));
        }
        // Must stay last: attaching wakes the objects, and their components would otherwise run
        // with references still unset.
        foreach (var (obj, root) in tops)
        {
            obj.SetParent(root);
        }
        tops.Clear();
    }

    /// <summary>
    /// Builds one object and, by recursion, its children, and returns it without a parent. Children
    /// are joined to it here, but the caller decides about the object itself: Load holds a top
    /// object back until Finish.
    /// </summary>
    private SceneObject Build(JsonElement node, string parentPath, string file)
    {
        var name = node.GetProperty("name").GetString() ?? throw new LayoutException($"{file}: object without a name");
        var path = parentPath + "/" + name;
        var obj = new SceneObject(scene, name);
        // Entered before components and children are built; references are resolved only in
        // Finish, so they may point forwards or backwards in the files.
        byPath[path] = obj;
        if (node.TryGetProperty("active", out var active))
        {
            obj.SetActive(active.GetBoolean());
        }
        if (node.TryGetProperty("pos", out var pos))
        {
            obj.LocalPosition = ReadVector3(pos, 0f);
        }
        if (node.TryGetProperty("scale", out var scale))
        {
            obj.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale, 1f);
        }
        if (node.TryGetProperty("rot", out var rot))
        {
            obj.LocalRotation = rot.GetSingle();
        }
        if (node.TryGetProperty("components", out var comps))
        {
            // An image takes presses only on a button, or where it says so: decorations let them through.
            var button = comps.EnumerateArray().Any(c => types.GetValueOrDefault(c.GetProperty("type").GetString() ?? "") is { } t && typeof(UiButton).IsAssignableFrom(t));
            foreach (var c in comps.EnumerateArray())
            {
                var component = BuildComponent(c, obj, file, path);
                // Plain members are already set when the component is added; only its references
                // are still open.
                if (component is UiImage image && !c.TryGetProperty(nameof(UiImage.RaycastTarget), out _))
                {
                    // Replaces the component's own default, hence after BuildComponent and only
                    // when the layout gives no value.
                    image.RaycastTarget = button;
                }
                obj.AddComponent(component);
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                if (child.TryGetProperty("copyOf", out _))
                {
                    // The final index is the children joined so far plus this parent's copies
                    // still waiting. For children A, copy X, B, copy Y: X gets 1 + 0 = 1 and Y
                    // gets 2 + 1 = 3, which restores the order A, X, B, Y in Finish. The element
                    // is cloned because its document is disposed before then.
                    copies.Add((obj, obj.Children.Count + copies.Count(c => c.parent == obj), child.Clone(), file));
                }
                else
                {
                    Build(child, path, file).SetParent(obj);
                }
            }
        }
        return obj;
    }

    /// <summary>
    /// Creates one component and sets its members by the names in the JSON. An unknown type or
    /// member is an error, so a misspelt name is reported with its file and object path.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Reflected.GameTypesKept)]
    private Component BuildComponent(JsonElement c, SceneObject obj, string file, string path)
    {
        var typeName = c.GetProperty("type").GetString() ?? "";
        if (!types.TryGetValue(typeName, out var type))
        {
            throw new LayoutException($"{file}: {path}: unknown component type '{typeName}'");
        }
        var component = (Component)Activator.CreateInstance(type)!;
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }
            var member = FindMember(type, p.Name) ?? throw new LayoutException($"{file}: {path}: {typeName} has no member '{p.Name}'");
            if (IsReference(p.Value))
            {
                // Cloned to outlive the document, which Load disposes long before Finish resolves
                // the reference.
                references.Add((component, member, p.Value.Clone(), obj, file));
            }
            else
            {
                SetMember(component, member, Convert(p.Value, MemberType(member), $"{file}: {path}: {typeName}.{p.Name}"));
            }
        }
        return component;
    }

    /// <summary>
    /// An array is judged by its first item alone, so references and plain values cannot be mixed
    /// in one. A plain string starting with "@" cannot be written, as it is taken for a reference.
    /// </summary>
    private static bool IsReference(JsonElement v) =>
        (v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('@'))
        || (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v[0].ValueKind == JsonValueKind.String && v[0].GetString()!.StartsWith('@'));

    /// <summary>
    /// For an array, one missing item makes the whole list wait for the second pass, since a list
    /// is set in one piece.
    /// </summary>
    private bool Exists(JsonElement v, SceneObject self)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in v.EnumerateArray())
            {
                if (!Exists(e, self))
                {
                    return false;
                }
            }
            return true;
        }
        var path = v.GetString()![1..];
        return (path.StartsWith('/') ? byPath.GetValueOrDefault(path) : self.Find(path)) is not null;
    }

    /// <summary>
    /// Turns a reference into what the member's type asks for: the object itself, a component on
    /// it, or for an array a list of either. A target that is missing or lacks the component
    /// throws.
    /// </summary>
    private object? Resolve(JsonElement v, Type type, SceneObject self, string file)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            var list = Reflected.NewList(type);
            // An array of references needs a generic list member; its type argument decides what
            // each item resolves to.
            var itemType = type.GetGenericArguments()[0];
            foreach (var e in v.EnumerateArray())
            {
                list.Add(Resolve(e, itemType, self, file));
            }
            return list;
        }
        var path = v.GetString()![1..];
        var target = path.StartsWith('/') ? byPath.GetValueOrDefault(path) : self.Find(path);
        if (target is null)
        {
            throw new LayoutException($"{file}: {self.Name}: reference '{path}' finds no object");
        }
        if (type == typeof(SceneObject))
        {
            return target;
        }
        foreach (var c in target.Components)
        {
            // The first match in component order wins, and derived types match too, so a member of
            // a base type gets whichever fitting component was added first.
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        throw new LayoutException($"{file}: {self.Name}: '{path}' has no {type.Name}");
    }

    /// <summary>
    /// Members found so far, held for good: the runtime keeps its own reflection data only weakly,
    /// and each launch that found it collected built every member's setter again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type type, string name), MemberInfo?> Members = new();

    /// <summary>
    /// Shared by all loaders in the process. A name that was not found is remembered as null as
    /// well.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), Lookup);

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Reflected.GameTypesKept)]
    private static MemberInfo? Lookup((Type type, string name) key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var (type, name) = key;
        // An exact name is tried before one that differs in case, and a field before a property.
        // On a Graphic, "size" matches nothing public exactly, as the field of that name is
        // private, and so reaches the property Size.
        return (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags)
            ?? (MemberInfo?)type.GetField(name, flags | BindingFlags.IgnoreCase) ?? type.GetProperty(name, flags | BindingFlags.IgnoreCase);
    }

    /// <summary>
    /// Lookup returns only fields and properties, so what is not a field can be cast to a property.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Setting a property runs its setter, so any reaction there, such as a change notice, happens
    /// during loading.
    /// </summary>
    private static void SetMember(Component c, MemberInfo m, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(c, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(c, value);
        }
    }

    /// <summary>
    /// Reads a plain JSON value as the member's type; the text in "where" names file, object and
    /// member for the error message.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string where)
    {
        try
        {
            if (t == typeof(float))
            {
                return v.GetSingle();
            }
            if (t == typeof(int))
            {
                return v.GetInt32();
            }
            if (t == typeof(double))
            {
                return v.GetDouble();
            }
            if (t == typeof(bool))
            {
                return v.GetBoolean();
            }
            if (t == typeof(string))
            {
                return v.GetString();
            }
            if (t.IsEnum)
            {
                // Names must match in case, unlike member names.
                return Enum.Parse(t, v.GetString()!, ignoreCase: false);
            }
            if (t == typeof(Vector2))
            {
                // A single number fills both axes: 3 gives (3, 3).
                return v.ValueKind == JsonValueKind.Number ? new Vector2(v.GetSingle()) : new Vector2(v[0].GetSingle(), v[1].GetSingle());
            }
            if (t == typeof(Vector3))
            {
                return ReadVector3(v, 0f);
            }
            if (t == typeof(Rgba))
            {
                // A string goes through the palette or "#" form; an array is red, green, blue and
                // an optional alpha, which is 1 when left out.
                return v.ValueKind == JsonValueKind.String ? Colour(v.GetString()!)
                    : new Rgba(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = Reflected.NewList(t);
                var itemType = t.GetGenericArguments()[0];
                foreach (var e in v.EnumerateArray())
                {
                    // Calls itself for each item, so a list can hold any type handled here,
                    // including another list.
                    list.Add(Convert(e, itemType, where));
                }
                return list;
            }
        }
        catch (Exception e) when (e is not LayoutException)
        {
            // Parsing and range errors are given their place in the layout. A LayoutException from
            // a list item is let through by the filter, so it is not wrapped a second time.
            throw new LayoutException($"{where}: cannot read {v.GetRawText()} as {t.Name}: {e.Message}");
        }
        // Reached only when no branch above knows the type; a new member type needs its own branch
        // there.
        throw new LayoutException($"{where}: members of type {t.Name} cannot be set from a layout");
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or a palette name.</summary>
    private Rgba Colour(string s) =>
        s.StartsWith('#') ? Rgba.Parse(s) : palette.TryGetValue(s, out var named) ? named : throw new FormatException($"the palette has no colour '{s}'");

    /// <summary>
    /// Needs at least two numbers. The caller picks the missing third: 0 for positions, and 1 for
    /// scales so that depth is not flattened.
    /// </summary>
    private static Vector3 ReadVector3(JsonElement v, float defaultZ) =>
        new(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : defaultZ);
}

/// <summary>
/// Signals a mistake in a layout's content. Convert wraps other exceptions in it but passes this
/// type on unchanged.
/// </summary>
public sealed class LayoutException(string message) : Exception(message);
