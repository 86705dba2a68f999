/*
 * Starts a GameHost with a fixed seed, a silent log and a temporary data directory, then walks its
 * World and Canvas trees depth first, parents before children. Dump finds component members by
 * reflection, and Show, V and F turn the values into text that does not depend on the machine's
 * culture.
 */
#:project ../src/Vorkana.Game/Vorkana.Game.csproj
#:property PublishAot=false
// Prints the scene the layouts load into: every object's path, active flag, position, scale and
// rotation, and every public field and property of each of its components. Two dumps made before
// and after a change to the layouts or their loader must be identical:
//   dotnet run tools/scene-dump.cs > after.txt
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vorkana.Game;
using Vorkana.Game.Platform;

// A new empty directory keeps earlier saves out of the dump; the finally block removes it even
// when loading throws.
var dataDir = Directory.CreateTempSubdirectory("vorkana-dump-").FullName;
try
{
    var host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log((_, _) => { }) });
    var w = Console.Out;
    Dump(host.Scene.World, w);
    Dump(host.Scene.Canvas, w);
}
finally
{
    Directory.Delete(dataDir, true);
}

static void Dump(SceneObject o, TextWriter w)
{
    w.WriteLine($"{o.Path} active={o.ActiveSelf} pos={V(o.LocalPosition)} scale={V(o.LocalScale)} rot={F(o.LocalRotation)} pointer={o.TakesPointer}");
    var index = 0;
    foreach (var c in o.Components)
    {
        var t = c.GetType();
        w.WriteLine($"  [{index++}] {t.Name}");
        // Ordinal sorting by name is needed because reflection guarantees no member order.
        foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            object? value;
            try
            {
                // Methods, constructors, events, indexers and write-only properties fall through
                // to the Skip marker.
                value = m switch
                {
                    FieldInfo f => f.GetValue(c),
                    PropertyInfo p when p.GetIndexParameters().Length == 0 && p.CanRead => p.GetValue(c),
                    _ => Skip.Value,
                };
            }
            catch (Exception e)
            {
                // Reflection wraps a getter's exception in a TargetInvocationException, so the
                // inner one is named; a throwing getter becomes a line of the dump instead of
                // ending it.
                value = "throws " + (e.InnerException ?? e).GetType().Name;
            }
            if (value is not Skip && m.Name is not ("Owner" or "Scene"))
            {
                w.WriteLine($"    {m.Name} = {Show(value)}");
            }
        }
    }
    foreach (var child in o.Children)
    {
        Dump(child, w);
    }
}

// The order of the arms matters: string and IDictionary are also IEnumerable and must be matched
// before it. Scene objects and components print as references, which keeps Show from following
// links around the scene in circles. A dictionary shows only its count, so a changed entry at the
// same count is not visible.
static string Show(object? v) => v switch
{
    null => "null",
    SceneObject s => "@" + s.Path,
    Component c => c.IsAttached ? $"@{c.Owner.Path}:{c.GetType().Name}" : $"<{c.GetType().Name} unattached>",
    float f => F(f),
    double d => d.ToString("R", CultureInfo.InvariantCulture),
    Vector2 v2 => $"({F(v2.X)}, {F(v2.Y)})",
    Vector3 v3 => V(v3),
    Rgba c => $"rgba({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})",
    string s => "\"" + s + "\"",
    IDictionary d => $"dict[{d.Count}]",
    IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
    _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
};

static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

// "R" gives text that parses back to the same float, so even a last-digit difference shows.
static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

/// <summary>
/// A marker of its own type, since null is a real value that gets printed.
/// </summary>
sealed class Skip
{
    public static readonly Skip Value = new();
}
