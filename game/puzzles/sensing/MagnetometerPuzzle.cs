/*
 * Turns the strength of the magnetic field into particle size, sound and a win count. Init starts
 * the silent hum, the compass and the location service; enterFrame takes the first usable reading
 * as the baseline and compares later ones with it, passing the increase to setMagnetic. When the
 * count is reached, moveHeart flies the heart to FinalPos, and its unlocking at the end of the
 * flight makes enterFrame stop reading the sensor. stop shuts down what Init started.
 */
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// A magnet near the phone: the field above the first reading swells two emitters and a hum; enough frames
/// over the limit send the heart to its place, unlocked.
/// </summary>
public class MagnetometerPuzzle : Puzzle
{
    public const float FlightSeconds = 2f;
    public const long VibrationMs = 200;

    public ParticleSystem? PartLI;
    public ParticleSystem? PartRI;
    public Transform? FinalPos;
    public int NumToWin = 90;
    /// <summary>Microtesla over the first reading that count.</summary>
    public float MagnetudeLimit = 200f;
    /// <summary>Divides the field increase into the effect level.</summary>
    public float CoefParticle = 100f;
    public bool hasWon;
    public float startMagnetude;
    public int num;
    public bool isFirst = true;
    [NonCopied] public AudioSource? sdMagnetic;

    public override void Init()
    {
        base.Init();
        sdMagnetic = Singleton.Instance!.GetSound("magnetic");
        sdMagnetic.loop = true;
        sdMagnetic.volume = 0;
        sdMagnetic.pitch = 1;
        sdMagnetic.Play();
        SetCompass(true);
        PhoneLocation.Start();
    }

    static void SetCompass(bool on)
    {
        if (Sensors.Motion is { } m) m.CompassEnabled = on;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        if (heart != null && !heart.IsLocked)
        {
            if (sdMagnetic != null) sdMagnetic.volume = 0.05f;
            return;
        }
        // A missing sensor gives the zero vector, whose length 0 is neither taken as baseline nor
        // counted below.
        var m = (Sensors.Motion?.RawMagnetic ?? default).Length();
        if (m > 0 && isFirst && float.IsFinite(m))
        {
            startMagnetude = m;
            isFirst = false;
            return;
        }
        if (m == 0 || !float.IsFinite(m)) return;
        var limit = MagnetudeLimit + startMagnetude;
        Log.Info("startMagnetude: " + startMagnetude + " magnetude: " + limit + " < " + m);
        if (m > limit)
        {
            // Frames over the limit add up even when the field drops in between, since num is not
            // reset here.
            num++;
            TS_Plugin.Instance!.Vibrate(VibrationMs);
            if (num == NumToWin && !hasWon)
            {
                hasWon = true;
                moveHeart();
                // Drops the effects to their lowest level for this frame.
                m = 0;
            }
        }
        // The cap keeps the increase within MagnetudeLimit. With a baseline of 50, a reading of
        // 150 passes 100, which setMagnetic turns into level 1: size 1.4, volume 0.6, pitch 1.5. A
        // reading of 300 is cut to 250 and gives level 2.
        setMagnetic(Math.Min(m, limit) - startMagnetude);
    }

    public void setMagnetic(float coef)
    {
        Log.Info("coef 1 : " + coef);
        coef = Math.Clamp(coef / CoefParticle, 0f, 10f);
        Log.Info("coef: " + coef);
        if (PartLI != null) PartLI.StartSizeMultiplier = coef + 0.4f;
        if (PartRI != null) PartRI.StartSizeMultiplier = coef + 0.4f;
        if (sdMagnetic == null) return;
        sdMagnetic.volume = 0.5f * coef + 0.1f;
        sdMagnetic.pitch = coef + 0.5f;
        if (Heart.Instance is { IsLocked: false }) sdMagnetic.volume = 0.02f;
    }

    public void moveHeart()
    {
        var heart = Heart.Instance;
        if (heart == null || FinalPos == null) return;
        // Unlocking waits for the end of the flight, so until then enterFrame goes on reading the
        // field.
        Tween.Move(heart.SceneObject, FinalPos.Position, FlightSeconds).SetEase(Ease.InExpo).SetOnComplete(() => heart.Unlock());
    }

    public override void stop()
    {
        base.stop();
        sdMagnetic?.Stop();
        PhoneLocation.Stop();
        SetCompass(false);
    }
}
