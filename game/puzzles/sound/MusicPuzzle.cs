using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>A speaker and a hero waiting for music; the scene's switch starts the speaker.</summary>
public class MusicPuzzle : Puzzle
{
    public const float Pulse = 1.05f, PulseTime = 0.2f;

    public SceneObject? SpeakerI, HeroWaitI, HeroDanceI;
    public CroppedSprite? CroppedHeartI;
    public bool isMusciPlaying;
    public float VolumeTest;

    public override void Init()
    {
        base.Init();
        if (CroppedHeartI != null) CroppedHeartI.Crop = new Vector2(1, 0);
        HeroWaitI?.SetActive(true);
        HeroDanceI?.SetActive(false);
        if (PuzzleManager.Instance?.TextTitleI is { } title) title.Color = Color.White;
    }

    public void startSpeaker()
    {
        HeroWaitI?.SetActive(false);
        HeroDanceI?.SetActive(true);
        if (SpeakerI != null)
            Tween.Scale(SpeakerI, SpeakerI.Transform.LocalScale * Pulse, PulseTime).SetEase(Ease.OutCirc).SetPingPong();
    }
}

/// <summary>The speaker's power button: the first press starts the music and the speaker.</summary>
public class SpeakerSwitch : Behaviour
{
    public const string Music = "piano_music";

    public SceneObject? LedI;
    public bool IsOn;

    protected override void OnMouseDown()
    {
        if (IsOn || Puzzle.Instance is not MusicPuzzle { IsInGame: true, IsPaused: false } puzzle) return;
        IsOn = true;
        LedI?.SetActive(true);
        var music = Singleton.Instance!.GetSound(Music);
        music.loop = true;
        music.Play();
        puzzle.startSpeaker();
    }
}

/// <summary>On the dancing hero: while it dances, the heart grows from the bottom; once whole, it unlocks.</summary>
public class DanceReveal : Behaviour
{
    /// <summary>Seconds of dancing that reveal the whole heart.</summary>
    public float Seconds = 6f;
    public float Shown;

    protected override void Update()
    {
        if (Puzzle.Instance is not MusicPuzzle { IsInGame: true, IsPaused: false } puzzle || puzzle.CroppedHeartI is not { } cropped) return;
        if (Shown >= 1f) return;
        Shown = Math.Min(1f, Shown + Time.DeltaTime / Seconds);
        cropped.Crop = new Vector2(1, Shown);
        if (Shown < 1f) return;
        cropped.SceneObject.SetActive(false);
        Heart.Instance?.Unlock();
    }
}
