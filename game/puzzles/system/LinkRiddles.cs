using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>A fake browser page: won when the game is opened from a link holding the marker, or by the code.</summary>
public class BrowserPuzzle : Puzzle
{
    public const string Marker = "browserPuzzle=1", MarkerName = "browserPuzzle", Code = "1337";
    public const float TimerDelay = 1f, CheckEvery = 0.5f, SnapTime = 0.3f;

    public AddressBar? InputI;
    public SceneObject? AlphabetI;
    public SceneObject? ArrowI;
    /// <summary>The smallest world x the strip may reach; its largest is 0.</summary>
    public float LimitX;
    public bool isPressed;
    [NonCopied] public AudioSource? sdCadran;
    public Vector2 oldPos, oldPos2;
    bool _listening;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        sdCadran = Singleton.Instance!.GetSound("cadran");
        sdCadran.loop = true;
        codes.Add(Code);
        if (!_listening) TS_Plugin.OnNewIntent += OnNewIntent;
        _listening = true;
        // This build has no launch address of its own: links arrive as the intent.
        var startUrl = "";
        Log.Info(TAG + "startUrl: " + startUrl);
        Tween.Delay(SceneObject, TimerDelay, startTimer);
    }

    public void startTimer() => Tween.Delay(SceneObject, CheckEvery, checkWin).SetRepeat();

    public void checkWin()
    {
        var intent = TS_Plugin.Instance!.GetIntent();
        Log.Info(TAG + "intent: " + Tessarim.Phone.LinkIntake.KindOf(intent));
        var fromIntent = intent.Contains(MarkerName, StringComparison.Ordinal);
        if (Prefs.BrowserPuzzleState != 1 && !fromIntent) return;
        Tween.Cancel(SceneObject);
        Win();
        if (fromIntent) TS_Plugin.Instance!.DeleteIntent();
    }

    public void OnNewIntent(string message) => LinkArrived("onNewIntent: ", message);

    /// <summary>The same for a link opened while running on iOS; this build never receives one.</summary>
    public void AppController_OnOpenURL(string url) => LinkArrived("OpenURL: ", url);

    void LinkArrived(string what, string link)
    {
        // Links may carry ids: only their kind is logged.
        Log.Info(TAG + what + Tessarim.Phone.LinkIntake.KindOf(link));
        if (link.Contains(Marker, StringComparison.Ordinal)) Win();
    }

    public override void Win()
    {
        Prefs.BrowserPuzzleState = 0;
        base.Win();
    }

    /// <summary>The address bar's go button: opens what was typed (web pages in the browser, our own links come back in).</summary>
    public void GotoUrl()
    {
        if (InputI == null) return;
        VTDevice.OpenURL(InputI.Text);
    }

    public override void stop()
    {
        base.stop();
        if (_listening) TS_Plugin.OnNewIntent -= OnNewIntent;
        _listening = false;
    }

    protected override void OnDestroy()
    {
        if (_listening) TS_Plugin.OnNewIntent -= OnNewIntent;
        _listening = false;
        base.OnDestroy();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (AlphabetI == null) return;
        var p = GetMousePosition2D();
        if (Input.GetMouseButtonDown(0) && GetComponent<BoxCollider2D>() is { } zone && zone.OverlapPoint(p))
        {
            isPressed = true;
            oldPos = p;
            // A grab during the last snap takes the strip from it, or the snap would undo the drag.
            Tween.Cancel(AlphabetI);
        }
        if (isPressed && sdCadran != null)
        {
            if (!sdCadran.isPlaying && p != oldPos2) sdCadran.Play();
            else sdCadran.Stop();
            oldPos2 = p;
        }
        if (Input.GetMouseButtonUp(0))
        {
            Release();
            return;
        }
        if (!isPressed) return;
        var strip = AlphabetI.Transform;
        var x = Math.Clamp(strip.Position.X + p.X - oldPos.X, LimitX, 0f);
        strip.Position = strip.Position with { X = x };
        oldPos = p;
    }

    void Release()
    {
        sdCadran?.Stop();
        isPressed = false;
        if (NearestLetter() is not { } letter) return;
        Log.Info(TAG + "letter: " + letter.Name);
        var strip = AlphabetI!;
        Tween.Cancel(strip);
        Tween.MoveX(strip, strip.Transform.Position.X - letter.Transform.Position.X, SnapTime).SetEase(Ease.OutBack);
    }

    /// <summary>The letter nearest the marker; the first of equals stays.</summary>
    public SceneObject? NearestLetter()
    {
        if (AlphabetI == null || ArrowI == null) return null;
        var arrow = ArrowI.Transform.Position;
        SceneObject? best = null;
        var bestDistance = 1000f;
        foreach (var child in AlphabetI.Transform.Children)
        {
            if (child.SceneObject.Name == "White") continue;
            var d = Vector2.Distance(new Vector2(child.Position.X, child.Position.Y), new Vector2(arrow.X, arrow.Y));
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = child.SceneObject;
        }
        return best;
    }
}

/// <summary>A native text view shows the game's own link with a padlock; a link holding a key unlocks the heart.</summary>
public class EmojiPuzzle : Puzzle
{
    public const string Link = "tessarim://🔒";
    public const int FontSize = 9;
    public static readonly string[] Keys = ["🔑", "🗝"];

    public SceneObject? heartLock;
    public SceneObject? text;
    public Color ColorText = Color.Black;
    bool _listening;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    public override void Init()
    {
        base.Init();
        TS_Plugin.OnNewIntent += OnNewIntent;
        _listening = true;
        if (Prefs.EmojiPuzzleState == 1) unlock();
        NativeText.Show(text, Link, FontSize, ColorText);
    }

    public void OnNewIntent(string message) => LinkArrived("onNewIntent: ", message);

    /// <summary>The same for a link opened while running on iOS; this build never receives one.</summary>
    public void AppController_OnOpenURL(string url) => LinkArrived("OpenURL: ", url);

    void LinkArrived(string what, string link)
    {
        // Links may carry ids: only their kind is logged.
        Log.Info(TAG + what + Tessarim.Phone.LinkIntake.KindOf(link));
        if (Keys.Any(k => link.Contains(k, StringComparison.Ordinal))) unlock();
    }

    public void unlock()
    {
        Heart.Instance?.Unlock();
        heartLock?.SetActive(false);
        Prefs.EmojiPuzzleState = 0;
    }

    public override void openBox()
    {
        base.openBox();
        removeTexts();
    }

    public override void stop()
    {
        base.stop();
        if (_listening) TS_Plugin.OnNewIntent -= OnNewIntent;
        _listening = false;
        Prefs.EmojiPuzzleState = 0;
        removeTexts();
    }

    protected override void OnDestroy()
    {
        if (_listening) TS_Plugin.OnNewIntent -= OnNewIntent;
        _listening = false;
        base.OnDestroy();
    }

    public void removeTexts() => TS_Plugin.Instance!.RemoveTextView();
}

/// <summary>A native text view shows map coordinates; the town found there is the code.</summary>
public class EarthPuzzle : Puzzle
{
    public const string Coordinates = "30°4'59\"N  97°8'28\"W", Code = "luecke";
    public const int FontSize = 10;
    public const float TextDelay = 0.6f;

    public SceneObject? TextI;
    public Color ColorText = Color.Black;

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        Tween.Delay(SceneObject, TextDelay, addTexts);
    }

    public void addTexts() => NativeText.Show(TextI, (VTDevice.IsIPhone ? "\n" : "") + Coordinates, FontSize, ColorText);

    public override void PopupHintShown()
    {
        base.PopupHintShown();
        removeTexts();
    }

    public override void PopupHintHidden()
    {
        Log.Info(TAG + "HidePopupHint");
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, TextDelay, addTexts);
    }

    public override void openBox()
    {
        base.openBox();
        removeTexts();
    }

    public override void stop()
    {
        base.stop();
        removeTexts();
    }

    public void removeTexts() => TS_Plugin.Instance!.RemoveTextView();
}

/// <summary>Native views placed over a scene object: its 2D position and the size of its box collider.</summary>
public static class NativeText
{
    public static (Vector2 Position, Vector2 Size) Place(SceneObject? at)
    {
        if (at == null) return (Vector2.Zero, Vector2.Zero);
        var p = at.Transform.Position;
        var size = at.GetComponent<BoxCollider2D>()?.Size ?? Vector2.Zero;
        return (new Vector2(p.X, p.Y), size);
    }

    public static void Show(SceneObject? at, string text, int fontSize, Color colour) => Show(at, text, fontSize, VTUtils.ColorToHex(colour));

    public static void Show(SceneObject? at, string text, int fontSize, string colour)
    {
        var (position, size) = Place(at);
        TS_Plugin.Instance!.AddTextView(text, position, size, fontSize, colour);
    }

    public static void Edit(SceneObject? at, string text, int fontSize, string colour)
    {
        var (position, size) = Place(at);
        TS_Plugin.Instance!.AddEditView(text, position, size, fontSize, colour);
    }
}
