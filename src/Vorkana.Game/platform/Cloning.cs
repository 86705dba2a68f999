/*
 * Repoints the fields of a component copied with MemberwiseClone, which still hold the template's
 * own objects and lists. Remap asks FieldsOf which fields can hold such references, then looks
 * each value up in a map from template objects to their copies. That map must be complete before
 * the call, as each lookup is made once. Reflection runs once per type, its result kept in Fields.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vorkana.Game.Platform;

/// <summary>Points a copied component's references at the copies made from the same template.</summary>
internal static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = [];

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Component:
                    // A reference to something outside the map keeps pointing at the same object.
                    if (map.TryGetValue(value, out var copy))
                    {
                        f.SetValue(c, copy);
                    }
                    break;
                case IList list:
                    // A list is never shared between a template and its copies.
                    var fresh = Reflected.NewList(value.GetType());
                    foreach (var item in list)
                    {
                        // With a mapped to b, [a, null, x] becomes [b, null, x].
                        fresh.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }
                    f.SetValue(c, fresh);
                    break;
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Reflected.GameTypesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Reflected.GameTypesKept)]
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(t, out var cached))
            {
                return cached;
            }
            var list = new List<FieldInfo>();
            // GetFields omits a base type's private fields, so each level is asked for its own;
            // stopping before Component leaves out owner, which CloneFor sets.
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Lists of any element type count, List<int> too, since the shallow copy
                    // shares them all.
                    if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)))
                    {
                        list.Add(f);
                    }
                }
            }
            var arr = list.ToArray();
            Fields[t] = arr;
            return arr;
        }
    }
}
