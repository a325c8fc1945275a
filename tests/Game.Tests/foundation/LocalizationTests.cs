/*
 * Tests the text and emoji reader on small tables written to a temporary folder, apart from the
 * shipped resources. xUnit builds a new instance for each case, so each gets its own folder and
 * headless host. Localization is reached through static calls: a test first loads a table with
 * AddXML, then looks up keys, counts or emojis. The sample tables hold the odd entries on purpose,
 * such as repeated keys, a missing key and texts absent from French, and the expected values
 * depend on them.
 */
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Foundation;

public class LocalizationTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("loc").FullName;
    readonly HeadlessHost _host;

    public LocalizationTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "XML"));
        // In a raw string the \n of "lines" is a backslash and an n; the reader has to turn it
        // into a line break, as it does with the br tag in "br".
        File.WriteAllText(Path.Combine(_root, "XML", "Loc.xml"), """
            <?xml version="1.0" encoding="utf-8"?>
            <root><game>
              <lang english="English" representation="en_US">
                <t k="hello">Hello</t>
                <t k="left">Solve %num% more puzzles</t>
                <t k="left_one">Solve %num% more puzzle</t>
                <t k="plain">%NUM% hints</t>
                <t k="only_en">Only English</t>
                <t k="twice">first</t>
                <t k="twice">second</t>
                <t k="lines">one\ntwo</t>
                <t k="br"><![CDATA[a<br />b]]></t>
                <!-- a comment is skipped -->
                <t>no key</t>
                <t k="empty"></t>
              </lang>
              <lang english="French" representation="fr_FR">
                <t k="hello">Bonjour</t>
                <t k="left">Résous encore %num% énigmes</t>
                <t k="left_one">Résous encore %num% énigme</t>
              </lang>
            </game></root>
            """);
        // The two bulb entries differ so that the tests can tell which one was kept: the first,
        // whereas a repeated text key keeps its last value.
        File.WriteAllText(Path.Combine(_root, "XML", "Emo.xml"), """
            <emojis>
              <e id="bulb" emoji="💡" unicode="U-bulb"/>
              <e id="bulb" emoji="X" unicode="Y"/>
              <e id="heart" emoji="❤️" unicode="U-heart"/>
            </emojis>
            """);
        _host = new HeadlessHost(resourcesRoot: _root);
    }

    /// <summary>
    /// The host is closed before the folder it reads from is deleted.
    /// </summary>
    public void Dispose() { _host.Dispose(); Directory.Delete(_root, true); }

    /// <summary>
    /// A key missing in French falls back to English, an unknown language uses the English table,
    /// and a key found in neither gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("French", "hello", "Bonjour")]
    [InlineData("French", "only_en", "Only English")]
    [InlineData("French", "missing", "")]
    [InlineData("English", "twice", "second")]
    [InlineData("English", "lines", "one\ntwo")]
    [InlineData("English", "br", "a\nb")]
    [InlineData("German", "hello", "Hello")]
    public void Lookup(string language, string key, string expected)
    {
        Localization.AddXML("XML/Loc", language);
        Assert.Equal(expected, Localization.KeyValue(key));
    }

    // English says only 1 in the singular, French 0 and 1; a key without a singular form keeps its own text.
    [Theory]
    [InlineData("English", "left", 1, "Solve 1 more puzzle")]
    [InlineData("English", "left", 0, "Solve 0 more puzzles")]
    [InlineData("English", "left", 2, "Solve 2 more puzzles")]
    [InlineData("French", "left", 1, "Résous encore 1 énigme")]
    [InlineData("French", "left", 0, "Résous encore 0 énigme")]
    [InlineData("French", "left", 12, "Résous encore 12 énigmes")]
    [InlineData("French", "plain", 1, "1 hints")]
    [InlineData("English", "missing", 1, "")]
    public void CountsAreSaidInTheLanguagesNumber(string language, string key, int n, string expected)
    {
        Localization.AddXML("XML/Loc", language);
        // The number picks the form, then replaces the mark: French 0 takes left_one and gives
        // "Résous encore 0 énigme". "plain" comes from English, has no plain_one and so stays "1
        // hints".
        Assert.Equal(expected, Localization.Count(key, n));
    }

    [Fact]
    public void CountryCodeAndDefaults()
    {
        Localization.AddXML("XML/Loc", "German");
        // The requested name is kept even though the texts come from English, while the country
        // code follows the table really used.
        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal("en", Localization.CountryCode);
        Assert.Equal("Thank you!", Localization.KeyValue("thank_you", "Thank you!"));
        // A second load in the same host switches the language.
        Localization.AddXML("XML/Loc", "French");
        Assert.Equal("fr", Localization.CountryCode);
    }

    /// <summary>
    /// API levels 22 and 23 stand on either side of the Android switch from the unicode attribute
    /// to the emoji attribute; the iOS case gets the unicode one.
    /// </summary>
    [Theory]
    [InlineData("Android OS 5.1 / API-22", RuntimePlatform.Android, "U-bulb")]
    [InlineData("Android OS 6 / API-23", RuntimePlatform.Android, "💡")]
    [InlineData("iOS 12", RuntimePlatform.IPhonePlayer, "U-bulb")]
    public void EmojiFormFollowsTheApiLevel(string os, RuntimePlatform platform, string expected)
    {
        // The platform is set before the emojis are loaded, so the result does not depend on
        // whether the form is picked at loading or at lookup.
        var p = _host.Engine.GetOrAdd<PlatformInfo>();
        p.OperatingSystem = os; p.Platform = platform;
        Localization.AddXML("XML/Loc", "English");
        Localization.AddEmojisXML("XML/Emo");
        Assert.Equal(expected, Localization.GetEmoji("bulb"));
        // An unknown code comes back with its colons, so ordinary text between colons is left as
        // it was.
        Assert.Equal(":nope:", Localization.GetEmoji("nope"));
        Assert.Equal($"a {expected} b :nope:", Localization.ParseEmojis("a :bulb: b :nope:"));
    }

    [Fact]
    public void MalformedTableIsReportedNotThrown()
    {
        // The DOCTYPE is what the reader refuses. AddXML must return normally, and lookups then
        // answer with an empty string.
        File.WriteAllText(Path.Combine(_root, "XML", "Bad.xml"), "<!DOCTYPE x [<!ENTITY e 'boom'>]><game>&e;</game>");
        Localization.AddXML("XML/Bad", "English");
        Assert.Equal("", Localization.KeyValue("hello"));
    }
}
