using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vorkana.Game.Platform;

/// <summary>
/// Reflection the layouts and copies need. Layouts name component types and members by text, so
/// the native build keeps the game's assembly whole (TrimmerRootAssembly in the desktop project);
/// what that cannot keep is the framework's own List&lt;T&gt; constructor, kept here instead.
/// </summary>
internal static class Reflected
{
    public const string GameTypesKept = "Component types and their members live in the game's assembly, which the native build keeps whole.";

    /// <summary>A new, empty list of the closed List&lt;T&gt; type given.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T>'s constructor is kept by the dependency above.")]
    public static IList NewList(Type listType) => (IList)Activator.CreateInstance(listType)!;
}
