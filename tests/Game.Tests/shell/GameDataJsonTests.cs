/*
 * Checks that the compiled JSON metadata reads the shipped configuration files to the same values
 * as reflection does. Two of the tests load a file through ConfigFile and pass its nodes to
 * AssertSame, which compares the two readings as text. The third asks GameDataJson for the type of
 * each setting, whether or not a shipped file uses it.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Shell;

/// <summary>The readers made when the game is compiled read every shipped data file as reflection does.</summary>
public class GameDataJsonTests
{
    static readonly string Root = ResourceStore.FindRoot();

    /// <summary>
    /// Copies the compiled options and swaps just the resolver, so that a difference in the result
    /// comes from the type metadata and not from other options.
    /// </summary>
    static JsonSerializerOptions ByReflection(JsonSerializerOptions compiled) =>
        new(compiled) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    // Both readings written back out by reflection: any field read differently shows.
    static void AssertSame(JsonNode? value, Type type, JsonSerializerOptions compiled, string what)
    {
        var reference = ByReflection(compiled);
        var expected = JsonSerializer.Serialize(value.Deserialize(type, reference), type, reference);
        // Written with the reference options too, so the two texts differ through reading alone.
        var actual = JsonSerializer.Serialize(value.Deserialize(type, compiled), type, reference);
        Assert.True(expected == actual, $"{what}: {actual} is not {expected}");
    }

    [Theory]
    [InlineData("TS_Config.json")]
    [InlineData("TS_Config.debug.json")]
    [InlineData("TS_Config.premium.json")]
    [InlineData("TS_Config.test.json")]
    public void SettingsReadAsByReflection(string file)
    {
        var root = ConfigFile.Read(Path.Combine(Root, "Config", file)).Root!.AsObject();
        // An empty object would let the loop below pass without comparing anything.
        Assert.NotEmpty(root);
        // Each key must be the exact name of a public instance field; for any other, GetField
        // gives null and the test fails there.
        foreach (var (name, value) in root)
            AssertSame(value, typeof(TS_Config).GetField(name, BindingFlags.Instance | BindingFlags.Public)!.FieldType, TS_Config.Json, name);
    }

    [Fact]
    public void LevelTableReadsAsByReflection()
    {
        var root = ConfigFile.Read(Path.Combine(Root, "Config", "Levels.json")).Root;
        AssertSame(root, typeof(List<LevelTable.Entry>), LevelTable.Json, "Levels.json");
    }

    [Fact]
    public void EverySettingHasACompiledReader()
    {
        // GetTypeInfo gives null for a type the context has no metadata for, so the failure lists
        // those types.
        var missing = typeof(TS_Config).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute)))
            .Select(f => f.FieldType).Distinct()
            .Where(t => GameDataJson.Default.GetTypeInfo(t) is null);
        Assert.Empty(missing);
    }
}
