using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>
/// A riddle that, while the snapshot riddle has armed it, shows a character and answers the phone's screenshot
/// by saving its own picture with one word of the snapshot answer into the gallery.
/// </summary>
public abstract class WordScreenshotPuzzle : Puzzle
{
    public const string Album = "Tessarim", PictureType = "jpg";

    public TextLabel? TextI;
    public SceneObject? HeroI;
    public SceneObject? ParticlesI;
    public GallerySaver? SaverI;
    public bool alreadyCaptured;

    /// <summary>This riddle's word in the Android build, and in the iOS build.</summary>
    protected abstract string AndroidWord { get; }
    protected abstract string IOSWord { get; }
    /// <summary>Where the character stands (iOS builds) when the screenshot is noticed.</summary>
    protected abstract float HeroXOnNotice { get; }

    public string Word => VTDevice.IsIPhoneBuild ? IOSWord : AndroidWord;

    [NonCopied] bool _subscribed;

    /// <summary>Hides the word; shows the character and listens for screenshots only while the stage is armed.</summary>
    protected void InitStage()
    {
        TextI?.SceneObject.SetActive(false);
        if (SnapshotPuzzle.State == 1)
        {
            OnArmed();
            Subscribe();
            HeroI?.SetActive(true);
        }
        else HeroI?.SetActive(false);
        ParticlesI?.SetActive(false);
        if (TextI != null) TextI.Text = Word;
        setHeroPosition(1);
    }

    protected virtual void OnArmed() { }

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        TS_Plugin.OnScreenShotDetected += onScreenshotCaptured;
        if (SaverI == null) return;
        SaverI.OnScreenshotTaken += OnScreenshotTaken;
        SaverI.OnScreenshotSaved += OnScreenshotSaved;
    }

    void Unsubscribe()
    {
        _subscribed = false;
        TS_Plugin.OnScreenShotDetected -= onScreenshotCaptured;
        if (SaverI == null) return;
        SaverI.OnScreenshotTaken -= OnScreenshotTaken;
        SaverI.OnScreenshotSaved -= OnScreenshotSaved;
    }

    public override void stop()
    {
        base.stop();
        Unsubscribe();
    }

    public override void destroyed()
    {
        // A riddle destroyed without a stop must not stay on the phone's events.
        Unsubscribe();
        base.destroyed();
    }

    public void onScreenshotCaptured()
    {
        Log.Info("ScreenShot Captured in the Puzzle");
        if (alreadyCaptured || SnapshotPuzzle.State != 1) return;
        TextI?.SceneObject.SetActive(true);
        OnWordShown();
        setHeroPosition(HeroXOnNotice);
        var title = PuzzleManager.Instance?.TextTitleI?.Content ?? "";
        SaverI?.SaveScreenshot(title, Album, PictureType);
        alreadyCaptured = true;
    }

    protected virtual void OnWordShown() { }

    public void OnScreenshotTaken(Texture2D picture)
    {
        if (!GoesOnWhenTaken()) return;
        TextI?.SceneObject.SetActive(false);
        SnapshotPuzzle.Snapshot1 = 1;
        setHeroPosition(1);
        Tween.DelayFrames(SceneObject, 1, playParticles);
        Singleton.Instance!.GetSound("bonus").Play();
    }

    protected virtual bool GoesOnWhenTaken() => true;

    public virtual void OnScreenshotSaved(string path) => TextI?.SceneObject.SetActive(false);

    public void playParticles()
    {
        ParticlesI?.SetActive(true);
        if (ParticlesI?.GetComponent<ParticleSystem>() is { } ps) ps.Play();
    }

    /// <summary>iOS builds put the character at the left (0) or right (1) edge, mid-height; the Android build leaves it.</summary>
    public void setHeroPosition(float posX)
    {
        if (!VTDevice.IsIPhoneBuild || HeroI == null || Camera.Main is not { } cam) return;
        var z = HeroI.Transform.Position.Z;
        var p = cam.ViewportToWorldPoint(new Vector3(posX, 0.5f, 0));
        HeroI.Transform.Position = new Vector3(p.X, p.Y, z);
    }
}
