using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A plane crosses the sky until airplane mode is switched, either way, from what it was at entry.</summary>
public class AirplaneMode : Puzzle
{
    public const float PollSeconds = 0.5f;

    public SceneObject? PlaneI;
    /// <summary>World units per frame along the plane's own axes; frames, not seconds, on purpose.</summary>
    public Vector2 Speed = new(0.05f, 0);
    /// <summary>How far past the right edge of the view the plane goes before it comes back from the left.</summary>
    public float SizeX = 2f;
    public bool defaultState;
    public Vector2 defaultPos;

    public override void Init()
    {
        base.Init();
        Heart.Instance?.Hide();
        if (PlaneI != null) defaultPos = new Vector2(PlaneI.Transform.Position.X, PlaneI.Transform.Position.Y);
        defaultState = TS_Plugin.Instance!.IsAirplaneModeEnabled();
        Tween.Delay(SceneObject, PollSeconds, check).SetRepeat();
        if (PuzzleManager.Instance?.TextTitleI is { } title) title.Color = Color.White;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (PlaneI == null || Camera.Main is not { } cam) return;
        PlaneI.Transform.Translate(Speed.X, Speed.Y, 0);
        var edge = cam.ViewportToWorldPoint(new Vector3(1, 0, 0)).X;
        if (PlaneI.Transform.Position.X >= edge + SizeX)
            PlaneI.Transform.Position = new Vector3(-edge - SizeX, defaultPos.Y, 0);
    }

    public void check()
    {
        var state = TS_Plugin.Instance!.IsAirplaneModeEnabled();
        Log.Info("AirplaneMode: " + (state ? "True" : "False"));
        if (state == defaultState) return;
        var heart = Heart.Instance;
        heart?.Show();
        heart?.Unlock();
        if (PlaneI?.GetComponent<SpriteRenderer>() is { } sprite) sprite.Enabled = false;
    }
}

/// <summary>Two gauges follow the battery; the answer is twice its level, rounded either way.</summary>
public class BatteryPuzzle : Puzzle
{
    public const float PollSeconds = 1f, GaugeTime = 1f;

    public SceneObject? battery1, battery2;
    public int percentage1 = 100, percentage2 = 100;
    public int result1 = -666, result2 = -666;

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        checkBattery();
        Tween.Delay(SceneObject, PollSeconds, checkBattery).SetRepeat();
    }

    public void checkBattery()
    {
        var level = TS_Plugin.Instance!.GetBatteryLevel();
        foreach (var gauge in new[] { battery1, battery2 })
        {
            if (gauge?.Transform.Find("Bar") is not { } bar) continue;
            Tween.Cancel(bar.SceneObject);
            Tween.ScaleY(bar.SceneObject, level / 100f, GaugeTime);
        }
        percentage1 = (int)MathF.Ceiling(level);
        percentage2 = (int)MathF.Floor(level);
        result1 = 2 * percentage1;
        result2 = 2 * percentage2;
        codes.Clear();
        codes.Add(result1.ToString(CultureInfo.InvariantCulture));
        codes.Add(result2.ToString(CultureInfo.InvariantCulture));
        Log.Info("Result : " + result1 + " " + result2);
    }

    public override void verifCode()
    {
        // The level is read again so the answer matches what the phone shows while typing.
        checkBattery();
        submitedCode = submitedCode.Replace("%", "");
        base.verifCode();
    }

    public override void stop()
    {
        base.stop();
        Tween.Cancel(SceneObject);
    }
}

/// <summary>A black cover that goes away once the phone's screen has been switched off while the riddle is open.</summary>
public class BlackPuzzle : Puzzle
{
    public Canvas? CanvasI;
    public bool isSceenOn = true;

    readonly IosAppEvents _ios = new();

    public override void Init()
    {
        base.Init();
        if (CanvasI != null)
        {
            CanvasI.RenderMode = RenderMode.ScreenSpaceCamera;
            CanvasI.WorldCamera = Camera.Main;
        }
        if (!VTDevice.IsIPhone) return;
        Log.Info("AppController.Subscribe ()");
        _ios.Subscribe(TAG, _ => { }, OnLockScreenDetected);
    }

    // Every focus and pause change looks at the screen, whatever the new value: this replaces the base handling.
    protected override void OnApplicationFocus(bool focused) => checkIfScreenOn();
    protected override void OnApplicationPause(bool paused) => checkIfScreenOn();

    public void OnLockScreenDetected()
    {
        Log.Info("OnLockScreenDetected");
        isSceenOn = false;
        checkIfScreenOn();
    }

    public void checkIfScreenOn()
    {
        if (!IsInGame) return;
        if (VTDevice.IsAndroid) isSceenOn = TS_Plugin.Instance!.IsScreenOn();
        if (isSceenOn) return;
        CanvasI?.SceneObject.SetActive(false);
        var heart = Heart.Instance;
        heart?.Show();
        heart?.Unlock();
    }

    public override void stop()
    {
        base.stop();
        _ios.Unsubscribe();
    }
}

/// <summary>A dark place that lights up (or a lit one that goes dark) when the charger is plugged in or out.</summary>
public class PluggedPuzzle : Puzzle
{
    public const float PollSeconds = 0.3f, FlareTime = 0.3f, FlareDepth = -100f;

    public SceneObject? BlackI, LightI, LensFlareI;
    public bool isCharging;

    public override void Init()
    {
        base.Init();
        Tween.Delay(SceneObject, PollSeconds, checkIfPlugged).SetRepeat();
        isCharging = TS_Plugin.Instance!.IsCharging();
        Heart.Instance?.Hide();
        if (isCharging) initOn(); else initOff();
    }

    public void initOn()
    {
        isCharging = true;
        Light(true);
    }

    public void initOff()
    {
        isCharging = false;
        Light(false);
    }

    public void checkIfPlugged()
    {
        Log.Info("checkIfPlugged");
        var now = TS_Plugin.Instance!.IsCharging();
        if (now == isCharging) return;
        if (now) switchOn(); else switchOff();
    }

    public void switchOn()
    {
        Log.Info("on");
        Changed(true);
    }

    public void switchOff()
    {
        Log.Info("off");
        Changed(false);
    }

    // Either direction solves it; the poll ends with the first change.
    void Changed(bool lit)
    {
        Tween.Cancel(SceneObject);
        var heart = Heart.Instance;
        heart?.Show();
        heart?.Unlock();
        Light(lit);
    }

    void Light(bool lit)
    {
        BlackI?.SetActive(!lit);
        LightI?.SetActive(lit);
    }

    public override void Win()
    {
        base.Win();
        Tween.Cancel(SceneObject);
        if (LensFlareI != null) Tween.MoveLocalZ(LensFlareI, FlareDepth, FlareTime);
    }

    public override void Quit()
    {
        base.Quit();
        LensFlareI?.SetActive(false);
    }
}

/// <summary>The charger riddle's lens flare: drawn only while the running riddle is not paused.</summary>
public class PluggedLensFlare : VisibleWhilePlaying;
