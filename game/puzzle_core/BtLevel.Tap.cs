/*
 * Turns a tap on a level button into either entering its level or, on the header copy, leaving the
 * running one. Tap filters by button state, tutorial and special taps, then splits on
 * IsQuitButton; the entry side must pass arePermissionOk before TryGoToPuzzle runs. A false from
 * that check ends the tap, and entry then needs another tap or a later callback that calls
 * GoToPuzzle. The two permission lists carry the names still missing from the check to those
 * callbacks.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

public partial class BtLevel
{
    public void Tap()
    {
        Log.Info(TAG + "CurState: " + CurState);
        // NotAvailable only explains itself here; the next check then drops the tap, as it does
        // for every state but Normal.
        if (CurState == ButtonState.NotAvailable)
            S.ShowPopup("Not available", "I'm sorry but your device doesn't have a special feature to work: The GPS or the compass.", "OK");
        if (CurState != ButtonState.Normal) return;

        if (TutorialIsActive())
        {
            // Step 19 uses up the tap to move the tutorial on. Step 20 moves it on too, but lets
            // the same tap run through to the level entry below.
            var step = TutorialStep();
            if (step == 19) { TutorialTapNext(); return; }
            if (step == 20)
            {
                Log.Info(TAG + "SKIP PERMISSIONS POPUP");
                TutorialTapNext();
            }
        }

        // Either helper returns true when it has dealt with the tap itself, so nothing below may
        // run.
        if (FirstPuzzleTap()) return;
        if (FakeBugTap()) return;

        if (IsQuitButton)
        {
            // Leaving takes several frames, so the flag keeps a second tap from quitting twice.
            if (isQuitting) return;
            isQuitting = true;
            HostTapQuit();
            CheckIfCompleted();
            Tween.DelayFrames(this, 0.1f, MoveToInitialPlace);
            S.PlayTapSound();
            Raise(nameof(OnQuitButtonTap));
            if (HasWon) Raise(nameof(OnLevelButtonQuitAtWinPopup));
            return;
        }

        // Checked before the name test below, so that riddle's level asks for its permissions as
        // well.
        if (!arePermissionOk()) return;
        // The finger-hold riddle starts its own level.
        if (PuzzleName == "MouseUp") return;
        S.PlayTapSound();
        // The event goes out only when the level really started, so its listeners need not handle
        // a failed entry.
        if (TryGoToPuzzle()) Raise(nameof(OnLevelButtonTap));
    }

    // ---- entry checks ----

    static string Text(string key) => Localization.KeyValue(key);
    static string Wink => " " + Localization.GetEmoji("wink");

    /// <summary>
    /// Runs the entry checks in a fixed order and stops at the first that fails, so the player
    /// meets one popup or prompt at a time. True means the level may start now; false means the
    /// caller must stop.
    /// </summary>
    public bool arePermissionOk()
    {
        S.PlayTapSound();
        Log.Info(TAG + "arePermissionOk " + VTDevice.AndroidVersion);

        if (!TutorialIsActive() && !AreAllPermissionsAsked())
        {
            // Android asks for permissions at run time from API 23 on, so a build on 22 or lower
            // skips the explainer, as does a showcase configuration.
            if ((!AndroidBuild || VTDevice.AndroidVersion > 22 || VTDevice.IsEditor) && !Config.IsShowcase)
            {
                ShowPermissionsExplainer();
                return false;
            }
            // In the editor this is reached only with a showcase configuration; the explainer is
            // shown, but the checks go on.
            if (Config.IsTestMode && VTDevice.IsEditor) ShowPermissionsExplainer();
        }

        if (RequireWriteSettings && !TS_Plugin.Instance!.CanWrite())
        {
            showPersmissionsPopupWriteSettings();
            return false;
        }
        if (RequireInternet && !NetworkReachable())
        {
            TwoButtons(Text("internet_title"), Text("internet_message") + Wink, Text("shop_not_connected_open_settings"), Text("Dismiss"),
                () => TS_Plugin.Instance!.OpenSettingsPage());
            return false;
        }
        if (RequireGPS && VTDevice.IsAndroid && !LocationEnabled())
        {
            // The answer is only logged. The settings popup follows at once and entry is refused
            // either way, because the location service itself is off.
            Prompts()?.Request(PlatformPermission(nameof(TS_Permissions.AndroidPermission.ACCESS_FINE_LOCATION)),
                granted => Log.Info(TAG + "ACCESS_FINE_LOCATION: " + (granted ? "True" : "False")));
            TwoButtons(Text("location_title"), Text("location_message") + Wink, Text("shop_not_connected_open_settings"), Text("Dismiss"),
                () => TS_Plugin.Instance!.OpenSettingsPage());
            return false;
        }
        if (VTDevice.IsAndroid)
        {
            listAndroidPermission.Clear();
            var prompts = Prompts();
            // Only the first permission not granted is requested and listed, then the loop ends.
            // With A granted and B and C missing, this tap asks for B; once B is granted, the next
            // tap asks for C.
            foreach (var p in Permissions)
            {
                var name = PlatformPermission(p.ToString());
                // Without a prompt service the state counts as granted, so the loop finds nothing
                // missing and the level can start.
                var state = prompts?.State(name) ?? PermissionState.Granted;
                Log.Info("CheckSelfPermission: " + state + " " + name);
                if (state == PermissionState.Granted) continue;
                prompts?.Request(name, granted =>
                {
                    if (granted) Log.Info(TAG + "authorized");
                    else
                    {
                        Log.Info(TAG + "denied");
                        showPermissionsPopup();
                    }
                });
                listAndroidPermission.Add(name);
                return false;
            }
            return true;
        }
        if (VTDevice.IsIPhone)
        {
            Log.Info(TAG + "Check iOS Permission");
            // A fresh copy, because the handler removes granted entries from it and IOSPermissions
            // must stay whole for the next check.
            listIOSPermission = new List<TS_Permissions.IOSPermission>(IOSPermissions);
            numIOSPermissions = listIOSPermission.Count;
            if (numIOSPermissions == 0) return true;
            // Entry is now up to the handler, which is called once per answer and starts the level
            // after the last one.
            TS_Plugin.ActionPermissionsIOSRequestCompleted += HandleActionPermissionsIOSRequestCompleted;
            foreach (var p in listIOSPermission) Log.Info("check this permission : " + p);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Counts answers down and strikes out what was granted, so the list ends up holding the
    /// refusals. With two permissions, one granted and one denied, the counter goes 2, 1, 0 and one
    /// entry is left, so the popup shows instead of the level.
    /// </summary>
    void HandleActionPermissionsIOSRequestCompleted(TS_Permissions.IOSPermission p, bool granted)
    {
        Log.Info(TAG + "HandleActionPermissionsIOSRequestCompleted " + PuzzleName + " " + p + " " + granted + " " + numIOSPermissions);
        numIOSPermissions--;
        if (granted) listIOSPermission.Remove(p);
        if (numIOSPermissions > 0) return;
        // Unsubscribes before acting on the result, so answers meant for another button no longer
        // reach this one.
        StopListeningIOS();
        if (listIOSPermission.Count > 0) showPermissionsPopup();
        else GoToPuzzle();
    }

    void StopListeningIOS() => TS_Plugin.ActionPermissionsIOSRequestCompleted -= HandleActionPermissionsIOSRequestCompleted;

    /// <summary>The phone's runtime permissions; a host without them grants everything.</summary>
    static PermissionPrompts? Prompts() => GameEngine.Current.Get<PermissionPrompts>();

    /// <summary>
    /// Builds the full Android name, for example "android.permission.ACCESS_FINE_LOCATION".
    /// </summary>
    static string PlatformPermission(string name) => "android.permission." + name;

    /// <summary>Whether the player has the phone's location service switched on.</summary>
    static bool LocationEnabled() => Sensors.Location?.IsEnabledByUser ?? true;

    void showPermissionsPopup()
    {
        Log.Info(TAG + "showPermissionsPopup");
        TwoButtons(Text("permission_title"), Text("permission_message") + Wink, Text("shop_not_connected_open_settings"), Text("shop_later"),
            () => TS_Plugin.Instance!.OpenSettingsPage());
    }

    void showPersmissionsPopupWriteSettings()
    {
        Log.Info(TAG + "showPersmissionsPopupWriteSettings");
        TwoButtons(Text("permission_title") + Wink, Text("permission_message"), Text("shop_not_connected_open_settings"), Text("shop_later"),
            () => TS_Plugin.Instance!.OpenWriteSettingsPage());
    }

    // As on a phone, airplane mode takes the network away.
    static bool NetworkReachable() =>
        Platform.Reachability() != NetworkReachability.NotReachable && !(TS_Plugin.Instance?.IsAirplaneModeEnabled() ?? false);

    /// <summary>
    /// Shows a dialog and runs onYes only for the positive button. On a host without native dialogs
    /// it logs a warning and returns, so onYes never runs there.
    /// </summary>
    static void TwoButtons(string title, string message, string yes, string no, Action onYes)
    {
        if (GameEngine.Current.Get<NativeDialogs>() is not { } dialogs)
        {
            Log.Warning(TAG + "no native dialogs on this host: " + title);
            return;
        }
        dialogs.Show(title, message, yes, no, onResult: button =>
        {
            if (button == DialogButton.Positive)
            {
                Log.Info("Yes button pressed");
                onYes();
            }
            else if (button == DialogButton.Negative) Log.Info("No button pressed");
        });
    }

    /// <summary>Asks for every permission still missing at once; enters when none is left.</summary>
    public void askForAndroidPrompts()
    {
        if (Prompts() is not { } prompts) { GoToPuzzle(); return; }
        // Passes a copy, since the callback shortens the live list while going through the
        // results.
        prompts.Request(listAndroidPermission.ToList(), results =>
        {
            foreach (var (p, granted) in results) if (granted) listAndroidPermission.Remove(p);
            if (listAndroidPermission.Count == 0) GoToPuzzle();
            else showPermissionsPopup();
        });
    }

    public void checkIOSPermission(TS_Permissions.IOSPermission p) { }

    // ---- page changes ----

    /// <summary>Starts listening to page changes: a header copy goes away with the page it belonged to.</summary>
    public void Init() => ListenPages(true);

    void StopListeningPages() => ListenPages(false);

    void OnSceneChanged()
    {
        // Buttons on the grid stay; only the header copy is removed.
        if (!IsQuitButton) return;
        // Tweens may be keyed to the component, like the delayed flight home in Tap, or to its
        // object. Both are cancelled first so none runs on a destroyed button.
        Tween.Cancel(this);
        Tween.Cancel(SceneObject);
        Destroy(SceneObject);
    }

    // ---- caller-less helpers ----

    public void SetToBtQuit()
    {
        if (HudQuitMarker() is { } marker) Transform.LocalPosition = marker.Position;
    }

    /// <summary>
    /// Converts a world point to canvas units measured from the canvas centre. On a 1080 by 1920
    /// canvas, viewport point (0.75, 0.5) becomes (810, 960) minus (540, 960), which is (270, 0).
    /// With no camera it returns zero, the same value as the centre.
    /// </summary>
    public static Vector2 WorldToCanvas(Tessarim.UI.Canvas canvas, Vector3 world, Tessarim.Rendering.Camera? camera = null)
    {
        camera ??= Tessarim.Rendering.Camera.Main;
        if (camera == null) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(world);
        var size = new Vector2(canvas.Width, canvas.Height);
        return new Vector2(v.X, v.Y) * size - size * 0.5f;
    }
}
