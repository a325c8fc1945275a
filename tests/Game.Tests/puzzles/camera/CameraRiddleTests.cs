/*
 * Plays the camera riddles on an emulated phone and checks when the heart opens. A test feeds
 * solid frames to Back or Front, or sets Faces.InView, enters a riddle, runs simulated time and
 * then reads the puzzle's fields and the static Heart.Instance. xUnit builds a new instance of the
 * class for each case, so _f starts fresh and Dispose ends it. The tests about missing cameras
 * build a second fixture of their own, because _f always has both.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Camera;

public class CameraRiddleTests : IDisposable
{
    readonly CameraFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(210, 40, 40, true)]      // the pure red bounds
    [InlineData(120, 40, 50, true)]      // the darker red bounds
    [InlineData(120, 70, 50, false)]     // red of the second set with green of the first: neither set
    [InlineData(149, 80, 80, false)]
    [InlineData(240, 240, 240, false)]
    public void TheMeanColourOfTheBackCameraDecides(byte r, byte g, byte b, bool opens)
    {
        _f.Front!.Push(CameraFixture.Solid(255, 0, 0));   // the front camera is never looked at
        _f.Back!.Push(CameraFixture.Solid(r, g, b));
        _f.Enter<CameraPuzzle>("Camera");
        _f.Host.RunSeconds(2);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(!opens, Heart.Instance.IsHidden);
        // Rows that must stay closed end here; only the red ones go on to touch the heart and
        // complete the riddle.
        if (!opens) return;
        // The camera is released as soon as the colour is accepted, before the heart is touched.
        Assert.False(_f.Back.IsRunning);
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Camera"));
    }

    [Fact]
    public void ACameraListedLateIsOpenedAndAPictureIsWaitedFor()
    {
        // Without cameras Back and Front stay null and the device list is empty, so the riddle
        // starts with nothing to open.
        using var f = new CameraFixture(withCameras: false);
        var puzzle = f.Enter<CameraPuzzle>("Camera");
        f.Host.RunSeconds(2.5);
        Assert.Null(puzzle.webCam);
        var back = f.Cameras.Add("late", isFrontFacing: false);
        // Entering found no device, so the camera can only be running now if the riddle looked at
        // the list again while it waited.
        f.Host.RunSeconds(1.2);
        Assert.True(back.IsRunning);
        f.Host.RunSeconds(1);
        // Opening the camera and judging its colour are separate stages: until a first frame
        // arrives the check must not begin.
        Assert.False(puzzle.startToCheck);
        back.Push(CameraFixture.Solid(220, 30, 30));
        f.Host.RunSeconds(1.2);
        Assert.False(Heart.Instance!.IsLocked);
    }

    /// <summary>
    /// The same rotation of 90 turns the view by -90 normally but by +90 when mirrored, and a
    /// mirrored picture with no rotation is turned by 180.
    /// </summary>
    [Theory]
    [InlineData(90, false, -90f, false)]
    [InlineData(90, true, 90f, true)]
    [InlineData(0, true, 180f, true)]
    public void ThePictureIsTurnedUprightAndAMirroredOneFlipped(int rotation, bool mirrored, float angle, bool flipped)
    {
        _f.Back!.RotationAngle = rotation;
        _f.Back.VerticallyMirrored = mirrored;
        _f.Back.Push(CameraFrame(128, 64));
        var puzzle = _f.Enter<CameraPuzzle>("Camera");
        _f.Host.RunSeconds(0.3);
        var view = puzzle.RawImageI!;
        // C#'s % keeps the sign, so both angles are brought into 0 to 360 first: -90 becomes 270
        // and matches a transform that reports 270.
        Assert.Equal(((angle % 360) + 360) % 360, ((view.Transform.LocalEulerAngles.Z % 360) + 360) % 360, 1);
        Assert.Equal(flipped ? puzzle.fixedRect : puzzle.defaultRect, view.uvRect);
        // The 128 by 64 frame must give a quad twice as wide as it is high, whatever the turn,
        // since the size is read before rotation.
        Assert.Equal(2f, view.Quad!.Size.X / view.Quad.Size.Y, 3);
    }

    static Tessarim.Media.Camera.CameraFrame CameraFrame(int w, int h) => Tessarim.Media.Camera.CameraFrame.Solid(w, h, new(90, 120, 140, 255));

    [Fact]
    public void DarkChecksInARowBringTheNightAndABrightOneStartsAgain()
    {
        var puzzle = _f.Enter<Camera2Puzzle>("Camera2");
        _f.Front!.Push(CameraFixture.Solid(10, 10, 10));
        _f.Back!.Push(CameraFixture.Solid(255, 255, 255));   // the back camera is never looked at
        _f.Host.RunUntil(() => puzzle.num == puzzle.NumNight - 1, 600);
        // The count has just reached one short of NumNight. Half a delay ends before the next
        // check, so the heart must still be locked.
        _f.Host.RunSeconds(puzzle.DelayCheck / 2);
        Assert.True(Heart.Instance!.IsLocked);
        Assert.InRange(puzzle.BlackI!.Color.A, 0f, puzzle.AlphaNight + 1e-4f);

        _f.Front.Push(CameraFixture.Solid(200, 200, 200));
        // Two delays leave room for at least one check of the bright frame, which is enough to
        // drop the whole run to zero.
        _f.Host.RunSeconds(puzzle.DelayCheck * 2);
        Assert.Equal(0, puzzle.num);
        Assert.InRange(puzzle.BlackI.Color.A, 0f, 0.05f);   // brighter than a room is no darkening

        _f.Front.Push(CameraFixture.Solid(0, 0, 0));
        // The run was reset, so all NumNight dark checks have to be made again; the earlier ones
        // do not count.
        _f.Host.RunSeconds(puzzle.DelayCheck * puzzle.NumNight);
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(puzzle.NightI!.ActiveSelf);
        Assert.False(puzzle.DayI!.ActiveSelf);
        // The cap of AlphaNight holds only while the run is going on; at night the cover is fully
        // opaque.
        Assert.Equal(1f, puzzle.BlackI.Color.A);
        _f.Host.Capture(_f.ShotPath("Camera2_night"));
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void TheBonusSoundMarksOnlyTheFirstDarkCheckOfARun()
    {
        var puzzle = _f.Enter<Camera2Puzzle>("Camera2");
        _f.Front!.Push(CameraFixture.Solid(0, 0, 0));
        var bonus = _f.Game.GetSound("bonus");
        _f.Host.RunUntil(() => puzzle.num == 1, 300);
        Assert.True(bonus.isPlaying);
        // Stopped by hand, so that if the sound plays after the second check, that check must have
        // started it.
        bonus.Stop();
        _f.Host.RunUntil(() => puzzle.num == 2, 60);
        Assert.False(bonus.isPlaying);
    }

    [Fact]
    public void AFaceShownOnlyOnGreenFillsTheBar()
    {
        var puzzle = _f.Enter<Camera3Puzzle>("Camera3");
        var frames = 0;
        // The frame limit ends the loop if the bar never fills, so the test fails at the assertion
        // below instead of hanging.
        while (Heart.Instance!.IsLocked && frames++ < 60 * 120)
        {
            // Set anew before each frame, so the face follows the light as the riddle last left
            // it.
            _f.Faces.InView = puzzle.isRed ? 0 : 1;
            _f.Host.RunFrame();
            if (puzzle.num == MathF.Floor(puzzle.NumToWin / 2) && !puzzle.isRed) _f.Host.Capture(_f.ShotPath("Camera3_halfway"));
        }
        Assert.False(Heart.Instance.IsLocked);
        Assert.False(puzzle.CroppedSpriteI!.SceneObject.ActiveSelf);
        Assert.True(_f.TouchHeart());
        Assert.Equal(0, _f.Faces.FacesCount);   // the face camera is stopped with the riddle
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AFaceKeptInViewWhateverTheLightNeverFillsTheBar(int seed)
    {
        var puzzle = _f.Enter<Camera3Puzzle>("Camera3");
        // A fixed seed for the engine's random numbers makes each row a repeatable run; it is set
        // after entering and before the first counted frame.
        _f.Host.Engine.Random.Reseed(seed);
        _f.Faces.InView = 1;
        float most = 0;
        for (var frame = 0; frame < 60 * 90; frame++)
        {
            _f.Host.RunFrame();
            most = Math.Max(most, puzzle.num);
        }
        Assert.True(Heart.Instance!.IsLocked);
        // The peak must reach at least half of NumToWin, which shows that green did count, yet
        // stay one short of it, since the heart opens at the full count.
        Assert.InRange(most, puzzle.NumToWin / 2, puzzle.NumToWin - 1);   // it rose on each green
    }

    [Theory]
    [InlineData(true, 1, 3f, 2f)]     // a face on red: one down
    [InlineData(true, 1, 0f, 0f)]     // never below zero
    [InlineData(false, 1, 3f, 4f)]    // a face on green: one up
    [InlineData(false, 0, 3f, 3f)]    // no face: the counter stays
    public void TheCounterFollowsTheFaceAndTheLight(bool red, int faces, float before, float after)
    {
        var puzzle = _f.Enter<Camera3Puzzle>("Camera3");
        _f.Host.RunSeconds(1);
        // The scheduled checks hang on the puzzle's scene object; left running, they could change
        // num between setting it and reading it.
        Tween.Cancel(puzzle.SceneObject);   // the test makes the checks itself
        _f.Faces.InView = faces;
        _f.Host.RunFrame();
        puzzle.isRed = red;
        puzzle.num = before;
        puzzle.checkFace();
        Assert.Equal(after, puzzle.num);
        // The pitch comes from the count before the check, on a straight line from minValue at 0
        // to maxValue at NumToWin. With 3 before and 4 after, it is still the pitch for 3.
        Assert.Equal(puzzle.RangedPitch.minValue + (puzzle.RangedPitch.maxValue - puzzle.RangedPitch.minValue) * before / puzzle.NumToWin, puzzle.pitch, 4);
    }

    [Fact]
    public void TheMirroredMessageSlidesOutForAFaceAndBackWithoutOne()
    {
        var puzzle = _f.Enter<Camera4Puzzle>("Camera4");
        // A negative X scale is what mirrors the title and the code button.
        Assert.True(_f.Manager.TextTitleI!.Transform.LocalScale.X < 0);
        Assert.True(CodeButton.Instance!.Transform.LocalScale.X < 0);
        var text = puzzle.TextI!.Transform;
        var start = text.Position.X;
        _f.Faces.InView = 1;
        _f.Host.RunSeconds(3);
        Assert.True(text.Position.X > start + puzzle.Speed * 1.5f);
        _f.Host.RunSeconds(3.5);
        _f.Host.Capture(_f.ShotPath("Camera4_face"));
        _f.Faces.InView = 0;
        _f.Host.RunSeconds(4);
        // The text must return to where it began, to three decimals, and not just move back
        // towards it.
        Assert.Equal(start, text.Position.X, 3);

        // Typed in capitals here and as stored in the next test; both must be accepted.
        _f.TypeCode(Localization.KeyValue(Camera4Puzzle.PasswordKey).ToUpperInvariant());
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void WithoutAnyCameraTheMirrorIsStillAnsweredByTyping()
    {
        using var f = new CameraFixture(withCameras: false);
        var puzzle = f.Enter<Camera4Puzzle>("Camera4");
        f.Faces.InView = 1;
        f.Host.RunSeconds(2);
        // FakeFaces reports InView only while a started camera is playing, so the count is 0
        // although a face is set.
        Assert.Equal(0, f.Faces.FacesCount);
        f.TypeCode(Localization.KeyValue(Camera4Puzzle.PasswordKey));
        Assert.True(f.TouchHeart());
    }
}
