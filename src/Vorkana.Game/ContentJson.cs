using System.Text.Json.Serialization;

namespace Vorkana.Game;

/// <summary>
/// The readers of the data files, written at build time: the reflection-based reader spends a
/// noticeable part of every start-up learning these types before it reads a byte.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Elements))]
[JsonSerializable(typeof(Info))]
[JsonSerializable(typeof(Lang))]
[JsonSerializable(typeof(SkinList))]
internal sealed partial class ContentJson : JsonSerializerContext
{
}
