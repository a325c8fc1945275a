using System.Numerics;
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Media;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Sound;

/// <summary>The riddle host with the emulated phone, and a microphone the test speaks into one frame at a time.</summary>
public class SoundFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Microphone", "Flute", "Music"];

    /// <summary>Sample frames the microphone captures in one game frame.</summary>
    public const int SamplesPerFrame = 44100 / 60;
    /// <summary>Loudness of a quiet room.</summary>
    public const float Room = 0.2f;

    public SoundFixture(int width = 540, int height = 960) : base(width, height) => Mic = (FakeMicrophone)Microphone.For(Host.Engine);

    public FakeMicrophone Mic { get; }

    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-sound-shots");

    /// <summary>Runs frames with the microphone hearing a steady sound of that loudness (mean |sample| × 100).</summary>
    public void Hear(float loudness, int frames)
    {
        var block = new float[SamplesPerFrame];
        Array.Fill(block, loudness / 100f);
        for (var i = 0; i < frames; i++)
        {
            Mic.Push(block);
            Host.RunFrame();
        }
    }

    /// <summary>A breath: a first gust, then a steady blow a little softer, which is what counts as blowing.</summary>
    public void Blow(int frames, float loudness = 10f)
    {
        Hear(loudness * 1.25f, 1);
        Hear(loudness, frames - 1);
    }

    /// <summary>Waits in a quiet room until the puzzle's microphone has calibrated.</summary>
    public void Calibrate(Puzzle puzzle)
    {
        for (var i = 0; i < 60 * 8 && !puzzle.isMicrophoneActivated; i++) Hear(Room, 1);
        Assert.True(puzzle.isMicrophoneActivated);
    }

    /// <summary>Puts a finger down at a world point (it stays down until lifted).</summary>
    public void FingerDown(int id, Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Touch(id, TouchPhase.Began, p.X, p.Y);
    }

    public void FingerUp(int id, Vector3 world)
    {
        var p = ScreenOf(world);
        Host.Touch(id, TouchPhase.Ended, p.X, p.Y);
    }

    public void Shot(string name) => Host.Capture(Path.Combine(ShotDir, name + ".png"));
}
