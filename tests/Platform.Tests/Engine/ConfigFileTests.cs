/*
 * Pins down how ConfigFile reads JSON: what it tolerates, how it leads members, elements and paths
 * back to line numbers, and how the message of a ConfigException begins. Two tests parse text from
 * memory; the last goes through Read with files in a temporary folder.
 */
using System.Text.Json.Nodes;
using Tessarim.Engine;

namespace Tessarim.Tests.Engine;

public class ConfigFileTests
{
    [Fact]
    public void CommentsAndTrailingCommasAreAllowedAndLinesAreFound()
    {
        var file = ConfigFile.Parse("// settings\n{\n  /* block */ \"A\": 1,\n\n  \"B\": [1, 2,],\n}\n", "c.json");
        Assert.Equal(1, file.Root!["A"]!.GetValue<int>());
        Assert.Equal((3, 5, (int?)null), (file.LineOfMember("A"), file.LineOfMember("B"), file.LineOfMember("C")));

        var list = ConfigFile.Parse("[\n {\"x\": 1},\n\n {\"x\": {\"y\": 2}}\n]", "l.json");
        Assert.Equal((2, 4), (list.LineOfElement(0), list.LineOfElement(1)));
        Assert.Equal(4, list.LineOfPath("$[1].x.y"));
    }

    [Theory]
    [InlineData("{\n  \"A\": 1\n  \"B\": 2\n}", "f.json:3: malformed JSON: ")]
    [InlineData("{\n  \"A\": tru\n}", "f.json:2: malformed JSON: ")]
    [InlineData("", "f.json:1: malformed JSON: ")]
    public void MalformedTextNamesTheFileAndTheLineOnce(string text, string start)
    {
        var e = Assert.Throws<ConfigException>(() => ConfigFile.Parse(text, "f.json"));
        Assert.StartsWith(start, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.DoesNotContain("BytePosition", e.Message);
    }

    [Fact]
    public void MissingAndOverLargeFilesAreFaultsNotReads()
    {
        var dir = Directory.CreateTempSubdirectory("tessarim-config-").FullName;
        try
        {
            var missing = Path.Combine(dir, "none.json");
            Assert.Equal(missing + ": the file is missing.", Assert.Throws<ConfigException>(() => ConfigFile.Read(missing)).Message);
            var big = Path.Combine(dir, "big.json");
            // SetLength makes the file one byte too long without writing any content.
            using (var s = File.Create(big)) s.SetLength(ConfigFile.MaxBytes + 1);
            Assert.Contains("more than", Assert.Throws<ConfigException>(() => ConfigFile.Read(big)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
