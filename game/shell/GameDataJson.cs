using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// Readers of the settings' and the level table's types, made when the game is compiled: built by reflection
/// instead, they cost the start-up more than the files do. A type not listed here is still read, by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(long[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(Color))]
[JsonSerializable(typeof(Color[]))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<TS_Config.ProgressBox>))]
[JsonSerializable(typeof(TS_Config.TestCodeTexts))]
[JsonSerializable(typeof(TS_Config.ServiceKeys))]
[JsonSerializable(typeof(List<LevelTable.Entry>))]
internal sealed partial class GameDataJson : JsonSerializerContext
{
    /// <summary>These readers first, reflection for anything else.</summary>
    // Made on each use, not in a field: the generated half's own fields may not be set yet when ours are.
    public static IJsonTypeInfoResolver Resolver => JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver());
}
