using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vorkana.Game.Platform;

/// <summary>
/// Turns a layout's shorthand into plain objects before they are built, so the loader only ever
/// sees objects written out in full:
/// <list type="bullet">
/// <item>"copyOf": "name" (no leading '/') copies a template of a "templates" section: the
/// template's object with its "$arg" values ("${arg}" inside a word) filled from its "args"
/// defaults and the copy's "with", and the copy's own fields laid over it (children matched by
/// name, components by type, the rest replaced). A template may be a copy of another; one with
/// "parts" stands for several sibling objects.</item>
/// <item>"forEach": "list" makes one copy per item of a named data list, with the item's fields
/// and its "index" as arguments; "grid" places the copies in rows and "overrides" changes single
/// copies. As a component member's value, {"forEach": "list", "item": ...} is a list of one value
/// per item.</item>
/// </list>
/// </summary>
internal sealed partial class LayoutTemplates
{
    private readonly Dictionary<string, (JsonObject body, string file)> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<JsonObject>> lists = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> argNames = new(StringComparer.Ordinal);

    public void AddList(string name, IReadOnlyList<JsonObject> items) => lists[name] = items;

    public void Add(string name, JsonObject body, string file)
    {
        if (templates.TryGetValue(name, out var first))
        {
            throw new LayoutException($"{file}: template '{name}' is already defined in {first.file}");
        }
        templates[name] = (body, file);
    }

    /// <summary>The plain objects <paramref name="node"/> stands for (several for parts and lists).</summary>
    public List<JsonObject> Expand(JsonObject node, string parentPath, string file)
    {
        var where = $"{file}: {parentPath}/{node["name"]?.ToString() ?? "?"}";
        if (node["forEach"] is JsonNode each)
        {
            return ExpandEach(node, each, parentPath, file, where);
        }
        if (node["copyOf"] is JsonValue from && from.ToString() is var name && !name.StartsWith('/'))
        {
            return ExpandCopy(node, name, parentPath, file, where);
        }
        return [ExpandPlain(node, parentPath, file)];
    }

    /// <summary>One copy of the object for each item of a data list, placed on its grid.</summary>
    private List<JsonObject> ExpandEach(JsonObject node, JsonNode each, string parentPath, string file, string where)
    {
        var items = List(each, where);
        var grid = node["grid"] as JsonObject;
        var all = new List<JsonObject>();
        for (var i = 0; i < items.Count; i++)
        {
            var one = Without(node, "forEach", "grid", "overrides");
            var with = Clone(items[i]);
            with["index"] = i.ToString(CultureInfo.InvariantCulture);
            foreach (var (k, v) in one["with"] as JsonObject ?? [])
            {
                with[k] = v?.DeepClone();
            }
            one["with"] = with;
            if (grid is not null)
            {
                one["pos"] = GridPosition(grid, i, where);
            }
            // "overrides": {"0": {...}} sets what the copy of one item has apart from the rest.
            if (node["overrides"]?[i.ToString(CultureInfo.InvariantCulture)] is JsonObject extra)
            {
                one = MergeInto(one, extra);
            }
            all.AddRange(Expand(one, parentPath, file));
        }
        return all;
    }

    /// <summary>A copy of a template with its arguments filled in, the object's own fields over it.</summary>
    private List<JsonObject> ExpandCopy(JsonObject node, string name, string parentPath, string file, string where)
    {
        if (!templates.TryGetValue(name, out var template))
        {
            throw new LayoutException($"{where}: copyOf '{name}' names no template");
        }
        var given = node["with"] as JsonObject ?? [];
        var args = Clone(template.body["args"] as JsonObject ?? []);
        if (!argNames.TryGetValue(name, out var used))
        {
            used = new HashSet<string>(StringComparer.Ordinal);
            Names(template.body, used);
            argNames[name] = used;
        }
        foreach (var (k, v) in given)
        {
            // Only a list's items bring arguments a template may not use.
            if (!used.Contains(k) && !IsListItem(given))
            {
                throw new LayoutException($"{where}: template '{name}' takes no argument '{k}'");
            }
            args[k] = v?.DeepClone();
        }
        var body = new JsonObject();
        foreach (var (k, v) in template.body)
        {
            if (k != "args")
            {
                body[k] = Fill(v, args, $"{where} (template '{name}')");
            }
        }
        // The copy's own fields, read in place: MergeInto copies what it keeps.
        var over = node.Where(static p => p.Key is not ("copyOf" or "with"));
        if (body["parts"] is JsonArray parts)
        {
            if (over.Any())
            {
                throw new LayoutException($"{where}: template '{name}' is several objects; it takes arguments only");
            }
            var all = new List<JsonObject>();
            foreach (var part in Detach(parts))
            {
                all.AddRange(Expand((JsonObject)part!, parentPath, file));
            }
            return all;
        }
        return Expand(MergeInto(body, over), parentPath, file);
    }

    /// <summary>The object itself, its component lists made and its children expanded in turn.</summary>
    private JsonObject ExpandPlain(JsonObject node, string parentPath, string file)
    {
        // Every object reaching here is a fresh copy or a file's own, each expanded once: it
        // becomes the plain object itself, its children replaced by their expansions.
        var plain = node;
        var children = plain["children"] as JsonArray;
        plain.Remove("children");
        var path = parentPath + "/" + (plain["name"]?.ToString() ?? "?");
        if (plain["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                foreach (var key in c.Select(p => p.Key).ToList())
                {
                    if (c[key] is JsonObject value && value["forEach"] is JsonNode list)
                    {
                        c[key] = new JsonArray([.. List(list, $"{file}: {path}: {key}").Select((item, i) => Fill(value["item"], WithIndex(item, i), $"{file}: {path}: {key}"))]);
                    }
                }
            }
        }
        if (children is not null)
        {
            var flat = new JsonArray();
            foreach (var child in Detach(children))
            {
                foreach (var c in Expand((JsonObject)child!, path, file))
                {
                    flat.Add((JsonNode)c);
                }
            }
            plain["children"] = flat;
        }
        return plain;
    }


    private IReadOnlyList<JsonObject> List(JsonNode name, string where) =>
        lists.GetValueOrDefault(name.ToString()) ?? throw new LayoutException($"{where}: forEach '{name}' names no data list");

    // Arguments that come from a data list carry its "index": the rest of their fields need not all be used.
    private static bool IsListItem(JsonObject given) => given.ContainsKey("index");

    private static JsonObject WithIndex(JsonObject item, int i)
    {
        var args = Clone(item);
        args["index"] = i.ToString(CultureInfo.InvariantCulture);
        return args;
    }

    private static JsonArray GridPosition(JsonObject grid, int i, string where)
    {
        try
        {
            var columns = grid["columns"]!.GetValue<int>();
            var origin = grid["origin"]!.AsArray();
            var step = grid["step"]!.AsArray();
            // JsonValue.Create keeps to the generated writers; a bare double would go through reflection.
            var x = origin[0]!.GetValue<double>() + (i % columns) * step[0]!.GetValue<double>();
            var y = origin[1]!.GetValue<double>() + (i / columns) * step[1]!.GetValue<double>();
            return new JsonArray(JsonValue.Create(x), JsonValue.Create(y));
        }
        catch (Exception e) when (e is not LayoutException)
        {
            throw new LayoutException($"{where}: grid needs columns, origin [x, y] and step [x, y]: {e.Message}");
        }
    }

    /// <summary>
    /// <paramref name="over"/> laid over <paramref name="target"/>, a fresh copy changed in place:
    /// children matched by name, components by type, arguments by key, the rest replaced.
    /// </summary>
    private static JsonObject MergeInto(JsonObject target, IEnumerable<KeyValuePair<string, JsonNode?>> over)
    {
        foreach (var (key, value) in over)
        {
            switch (key, target[key], value)
            {
                case ("children", JsonArray b, JsonArray o):
                    MergeListInto(b, o, "name");
                    break;
                case ("components", JsonArray b, JsonArray o):
                    MergeListInto(b, o, "type");
                    break;
                case ("with", JsonObject b, JsonObject o):
                    MergeInto(b, o);
                    break;
                default:
                    target[key] = value?.DeepClone();
                    break;
            }
        }
        return target;
    }

    private static void MergeListInto(JsonArray target, JsonArray over, string key)
    {
        var matched = new HashSet<int>();
        foreach (var o in over.OfType<JsonObject>())
        {
            var id = o[key]?.ToString();
            var at = -1;
            for (var i = 0; i < target.Count && id is not null; i++)
            {
                if (!matched.Contains(i) && target[i] is JsonObject b && b[key]?.ToString() == id)
                {
                    at = i;
                    break;
                }
            }
            if (at < 0)
            {
                target.Add(o.DeepClone());
                matched.Add(target.Count - 1);
            }
            else
            {
                MergeInto((JsonObject)target[at]!, o);
                matched.Add(at);
            }
        }
    }

    /// <summary>A copy of <paramref name="node"/> with every "$arg" replaced by its value.</summary>
    private static JsonNode? Fill(JsonNode? node, JsonObject args, string where)
    {
        switch (node)
        {
            case JsonObject o:
                var obj = new JsonObject();
                foreach (var (k, v) in o)
                {
                    obj[k] = Fill(v, args, where);
                }
                return obj;
            case JsonArray a:
                return new JsonArray([.. a.Select(v => Fill(v, args, where))]);
            case JsonValue v when v.TryGetValue<string>(out var s) && s.Contains('$'):
                var whole = Arg().Match(s);
                if (whole.Success && whole.Length == s.Length)
                {
                    return Value(args, Name(whole), where).DeepClone();
                }
                return JsonValue.Create(Arg().Replace(s, m => Value(args, Name(m), where).ToString()));
            default:
                return node?.DeepClone();
        }
    }

    // "$name", or "${name}" where letters follow.
    private static string Name(Match m) => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;

    private static JsonNode Value(JsonObject args, string name, string where) =>
        args[name] ?? throw new LayoutException($"{where}: no value for ${name}");

    private static void Names(JsonNode? node, HashSet<string> names)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    Names(v, names);
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    Names(v, names);
                }
                break;
            case JsonValue v when v.TryGetValue<string>(out var s):
                foreach (Match m in Arg().Matches(s))
                {
                    names.Add(Name(m));
                }
                break;
        }
    }

    private static JsonObject Without(JsonObject o, params string[] keys)
    {
        var copy = new JsonObject();
        foreach (var (k, v) in o)
        {
            if (!keys.Contains(k))
            {
                copy[k] = v?.DeepClone();
            }
        }
        return copy;
    }

    private static JsonObject Clone(JsonObject o) => (JsonObject)o.DeepClone();

    /// <summary>The list's items, taken out of it so each can be put in a new place.</summary>
    private static List<JsonNode?> Detach(JsonArray list)
    {
        var items = list.ToList();
        list.Clear();
        return items;
    }

    [GeneratedRegex(@"\$(?:\{([A-Za-z_][A-Za-z0-9_]*)\}|([A-Za-z_][A-Za-z0-9_]*))")]
    private static partial Regex Arg();
}
