/*
 * Loads each wave file under resources/Audio through AudioClip and checks its name, its format and
 * the level at both ends.
 */
using System.Runtime.CompilerServices;
using Tessarim.Audio;

namespace Tessarim.Tests.Audio;

public class SoundSetTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the working directory doesn't matter;
    /// three steps up lead to the folder that holds tests and resources.
    /// </summary>
    static string AudioDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "resources", "Audio"));

    [Fact]
    public void EveryShippedSoundLoadsAndStartsAndEndsQuietly()
    {
        var files = Directory.GetFiles(AudioDir(), "*.wav");
        // Assert.All passes on an empty list, so a wrong folder would otherwise go unnoticed.
        Assert.NotEmpty(files);
        Assert.All(files, file =>
        {
            var clip = AudioClip.FromFile(file);
            Assert.Equal(clip.Name.ToLowerInvariant(), clip.Name);   // the game asks for lower-case names
            Assert.Equal((1, 44100), (clip.Channels, clip.Frequency));
            var ends = new float[2];
            clip.GetData(ends, -1);                                   // last and first sample
            Assert.All(ends, s => Assert.InRange(Math.Abs(s), 0f, 0.03f));
        });
    }
}
