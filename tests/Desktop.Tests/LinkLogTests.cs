/*
 * Plays a scripted session that receives links carrying an id and a secret, then searches its
 * output and its data folder for either value. ScriptRunner boots the real game with a launch link
 * already set, and the script sends two more links while it runs. The script's own expect-log
 * lines prove that the links were logged, by the names of their query keys.
 */
using Tessarim.Desktop;
using Tessarim.Desktop.Script;

namespace Tessarim.Tests;

/// <summary>A session's links, at launch, from a second launch and from the panel's field, leave only their kind in the log.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinkLogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tessarim-linklog-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ASessionsLogNamesNoIdAndNoSecretOfItsLinks()
    {
        const string Id = "ID5150q", Secret = "S3cr3tq9";
        // Logged as "tessarim link (qrcode, i, secret)": the keys stay and the values go. The
        // script's device link also carries the id as its host and the secret as its path, so
        // those must be dropped too.
        var launch = $"tessarim://gift?qrcode=1&i={Id}&secret={Secret}";
        var script = Path.Combine(_dir, "links.script");
        File.WriteAllText(script, $"""
            # Consent, the tutorial skipped: the home page reads the launch link.
            wait 3
            tap 270 645
            wait 4
            tap 410 55
            tap 410 55
            tap 410 55
            tap 410 55
            tap 410 55
            wait 3
            expect-log [TS_Gifts]: checkUrl: tessarim link (qrcode, i, secret)
            link tessarim://gift?i={Id}&secret={Secret}
            device link tessarim://{Id}/{Secret}?secret={Secret}
            wait 1
            expect-log onNewIntent: tessarim link (i, secret)
            """);
        var output = new StringWriter();
        var errors = new StringWriter();
        // A folder below _dir, because the script beside it holds both values and would be found
        // by the search.
        var data = Path.Combine(_dir, "data");

        var code = ScriptRunner.Run(script, new ScriptRunnerOptions
        {
            Output = output,
            Error = errors,
            DataFolder = data,
            Boot = s =>
            {
                // Set before Boot, so that the link is there when the game starts.
                s.Phone.SetLaunchLink(launch);
                GameEntry.Resolve().Boot(s.Host.Engine);
            },
        });

        var log = output.ToString() + errors;
        // Checked first: a session that stopped early could lack the secrets simply because it
        // never logged the links.
        Assert.True(code == ScriptRunner.Passed, log);
        foreach (var secret in new[] { Id, Secret })
        {
            Assert.DoesNotContain(secret, log);
            // Nor in what the session wrote: the save, the phone's files, the services' logs.
            foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                Assert.False(File.ReadAllText(file).Contains(secret), $"{file} holds {secret}");
        }
    }
}
