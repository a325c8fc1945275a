/*
 * Tests the music riddle, where switching on the speaker starts the dance and uncovers the heart
 * over time until the real one appears unlocked. Crop.Y serves as the progress measure: it stays
 * at 0 while the speaker is off and grows only while the music plays and no hint popup is open.
 */
using System.Numerics;
using Tessarim.Game;
using Tessarim.Engine;

namespace Tessarim.Tests.Puzzles.Sound;

public class MusicTests : IDisposable
{
    readonly SoundFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void SwitchingTheSpeakerOnMakesTheHeroDanceAndTheHeartGrowsUntilItUnlocks()
    {
        var puzzle = _f.Enter<MusicPuzzle>("Music");
        var heart = Heart.Instance!;
        Assert.True(heart.IsHidden);
        Assert.Equal(new Vector2(1, 0), puzzle.CroppedHeartI!.Crop);
        Assert.Equal((true, false), (puzzle.HeroWaitI!.ActiveSelf, puzzle.HeroDanceI!.ActiveSelf));
        Assert.Equal(Color.White, _f.Manager.TextTitleI!.Color);
        _f.Host.RunSeconds(3);
        Assert.Equal(0f, puzzle.CroppedHeartI.Crop.Y);

        var power = puzzle.SceneObject.GetComponentInChildren<SpeakerSwitch>()!;
        _f.TapWorld(power.Transform.Position);
        Assert.True(power.IsOn);
        Assert.Equal((false, true), (puzzle.HeroWaitI.ActiveSelf, puzzle.HeroDanceI.ActiveSelf));
        Assert.True(_f.Game.GetSound(SpeakerSwitch.Music).isPlaying);
        var rest = puzzle.SpeakerI!.Transform.LocalScale.X;
        _f.Host.RunSeconds(3);
        Assert.InRange(puzzle.CroppedHeartI.Crop.Y, 0.4f, 0.6f);
        // The speaker may swell up to the Pulse factor; the small extra allows for float rounding.
        Assert.InRange(puzzle.SpeakerI.Transform.LocalScale.X, rest, rest * MusicPuzzle.Pulse + 1e-4f);
        Assert.True(heart.IsHidden);
        _f.Shot("Music_dancing");

        // The hint popup holds the reveal.
        puzzle.PopupHintShown();
        // Three seconds gave about half, so two more would add about a third and break the 0.6
        // bound if the popup did not pause the growth.
        _f.Host.RunSeconds(2);
        puzzle.PopupHintHidden();
        Assert.InRange(puzzle.CroppedHeartI.Crop.Y, 0.4f, 0.6f);

        _f.Host.RunSeconds(3.2);
        Assert.False(heart.IsHidden);
        Assert.False(heart.IsLocked);
        Assert.False(puzzle.CroppedHeartI.SceneObject.ActiveSelf);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Music"));
    }
}
