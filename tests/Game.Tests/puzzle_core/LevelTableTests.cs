/*
 * Checks the shipped level table for unique ids, order and English texts, and runs the parser over
 * small JSON tables that are valid or hold one fault. A faulty or missing table must stop with a
 * ConfigException that names the file and the fault.
 */
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.PuzzleCore;

public class LevelTableTests
{
    /// <summary>
    /// The object is left open, so a row can close it, add fields before closing it, or leave out
    /// the brace to get malformed JSON.
    /// </summary>
    const string One = """{"Id": 3, "PuzzleName": "Pong", "Num": 1, "Difficulty": 1, "Order": 0""";

    [Fact]
    public void ShippedTableIsValidAndEveryBuiltLevelHasItsTexts()
    {
        using var f = new GameFixture();
        var table = LevelTable.Current;
        // The count is pinned, so adding or removing a level means changing this number too.
        Assert.Equal(67, table.Levels.Count);
        Assert.Equal(table.Levels.Count, table.Levels.Select(l => l.Id).Distinct().Count());
        Assert.All(table.Levels, l => Assert.InRange(l.Id, 0, LevelTable.MaxId));
        // The list must already be in ascending Order, since other tests take the table's sequence
        // as the grid's.
        Assert.Equal(table.Levels.OrderBy(l => l.Order).Select(l => l.Id), table.Levels.Select(l => l.Id));

        Assert.NotNull(Singleton.Instance);
        var english = Localization.DataBase["English"];
        var store = f.Host.Engine.Require<ResourceStore>();
        // Missing texts are collected first, so one failing run lists them all.
        var problems = new List<string>();
        foreach (var level in table.Levels)
        {
            // A level is offered once its riddle is built; then it needs its title and both tips.
            if (store.LoadTemplate(level.TemplatePath) == null) continue;
            // Keys use the name in lower case: Pong needs pong_title, pong_tip and pong_tip2.
            foreach (var suffix in new[] { "_title", "_tip", "_tip2" })
                if (!english.ContainsKey(level.PuzzleName.ToLowerInvariant() + suffix)) problems.Add(level + suffix);
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// A null fault marks a table that must parse; any other text must occur in the error message.
    /// Permissions are refused both for an unknown name and for a bare number.
    /// </summary>
    [Theory]
    [InlineData("[" + One + "}]", null)]
    [InlineData("[" + One + ", \"Permissions\": [\"CAMERA\"], \"RequiredFeatures\": [\"FEATURE_CAMERA\"]}]", null)]
    [InlineData("[" + One + "]", "malformed JSON")]
    [InlineData("{}", "malformed level table")]
    [InlineData("null", "must be a list")]
    [InlineData("[" + One + ", \"Colour\": 1}]", "Colour")]
    [InlineData("[{\"Id\": 3, \"PuzzleName\": \"Pong\", \"Num\": 1, \"Order\": 0}]", "Difficulty")]
    [InlineData("[" + One + ", \"Permissions\": [\"CAMERAS\"]}]", "malformed level table")]
    [InlineData("[" + One + ", \"Permissions\": [37]}]", "malformed level table")]
    [InlineData("[{\"Id\": 200, \"PuzzleName\": \"Pong\", \"Num\": 1, \"Difficulty\": 1, \"Order\": 0}]", "id out of range")]
    [InlineData("[{\"Id\": 1, \"PuzzleName\": \"../Pong\", \"Num\": 1, \"Difficulty\": 1, \"Order\": 0}]", "puzzle name")]
    [InlineData("[" + One + "}, {\"Id\": 3, \"PuzzleName\": \"Quit\", \"Num\": 2, \"Difficulty\": 1, \"Order\": 1}]", "id 3 used twice")]
    [InlineData("[" + One + "}, {\"Id\": 4, \"PuzzleName\": \"Quit\", \"Num\": 2, \"Difficulty\": 1, \"Order\": 0}]", "order 0 used twice")]
    [InlineData("[" + One + "}, {\"Id\": 4, \"PuzzleName\": \"Pong\", \"Num\": 2, \"Difficulty\": 1, \"Order\": 1}]", "\"Pong\" used twice")]
    public void ParseAcceptsGoodTablesAndNamesTheFileAndTheFault(string json, string? fault)
    {
        if (fault == null)
        {
            var table = LevelTable.Parse(json, "Levels.json");
            Assert.Equal("Pong", Assert.Single(table.Levels).PuzzleName);
            return;
        }
        // The path is only a label here, as the JSON is passed in directly. The message must begin
        // with it unchanged.
        var e = Assert.Throws<ConfigException>(() => LevelTable.Parse(json, "/data/Levels.json"));
        Assert.StartsWith("/data/Levels.json:", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void MissingFileStopsWithItsName()
    {
        var root = Directory.CreateTempSubdirectory("levels");
        try
        {
            // The host runs on an empty folder, so the table cannot be found. It is declared
            // inside the try and so is disposed before the finally block deletes that folder.
            using var host = new HeadlessHost(resourcesRoot: root.FullName);
            var e = Assert.Throws<ConfigException>(() => LevelTable.Current);
            Assert.Contains("Levels.json", e.Message);
            Assert.Contains("missing", e.Message);
        }
        finally { root.Delete(true); }
    }
}
