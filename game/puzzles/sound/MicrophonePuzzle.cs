using System.Globalization;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>A candle to blow out; what the smoke then shows is the code. Blowing alone never opens the heart.</summary>
public class MicrophonePuzzle : Puzzle
{
    public const string Code = "09818453";
    public const float MicrophoneDelay = 1f, NearBlow = 0.1f, Settle = 0.95f;

    public SceneObject? LightI;
    public ParticleSystem? FlameI, SmokeI;
    /// <summary>Blowing frames that put the flame out.</summary>
    public float TimesBlowLimit = 45f;
    public float numBlow;
    public bool isBlowed;
    public float blow;

    public override void Init()
    {
        base.Init();
        Log.Info("Init");
        audioSource = GetComponent<AudioSource>();
        codes.Add(Code);
        FlameI?.SceneObject.SetActive(true);
        SmokeI?.SceneObject.SetActive(false);
        Tween.Delay(SceneObject, MicrophoneDelay, initMicrophone);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (isBlowed) return;
        // Sampled before the check, so the calibration hears the room.
        updateMicrophone();
        if (!isMicrophoneActivated) return;
        Log.Info("curVolume: " + N2(curVolume) + " blowVolumeMin: " + N2(blowVolumeMin) + " blowVolumeMax: " + N2(blowVolumeMax));
        if (isBlowing)
        {
            Log.Info("Blow!!!!");
            numBlow += 1;
            if (numBlow >= TimesBlowLimit)
            {
                // A rate of 0 is also what FlameDraft reads as "out", so the flame's picture and
                // glow go with the particles.
                setRateOverTime(FlameI, 0);
                SmokeI?.SceneObject.SetActive(true);
                isBlowed = true;
            }
            blow = 0;
        }
        else if (curVolume > 0.5f * blowVolumeMax && curVolume > blowVolumeMin) blow = NearBlow;
        else
        {
            blow = 0;
            // Quiet takes 5% off per frame, so a count of 20 falls to 19 and a short pause costs
            // little.
            numBlow *= Settle;
        }
        // At numBlow 9 of 45 with a near blow, the push is 0.1 + 0.2 = 0.3.
        if (FlameI != null) FlameI.ExternalForcesMultiplier = blow + numBlow / TimesBlowLimit;
    }

    static string N2(float v) => v.ToString("N2", CultureInfo.InvariantCulture);

    public void setRateOverTime(ParticleSystem? emitter, float value)
    {
        if (emitter != null) emitter.EmissionRateOverTime = value;
    }

    public override void stop()
    {
        base.stop();
        audioSource?.Stop();
    }

    public override void destroyed()
    {
        base.destroyed();
        destroyMicrophone();
    }
}
