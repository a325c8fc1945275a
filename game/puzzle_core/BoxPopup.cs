/*
 * Stages levels that Boxes has already unlocked. Boxes calls Show, Intro and Init, then OpenBox
 * when the closed box is tapped; BoxOpening lifts the lid and, through its Relay, brings on
 * ExtractPuzzles. From there timers lead on: the copies burst out, gotoLevelSelection brings back
 * the grid, moveNewPuzzles sends the copies to their slots and puzzlePlaced swaps each one for its
 * real button. The steps share the list of copies, the count still to land and the slot to scroll
 * to. A running tutorial is moved on by the last landing, or at once if there is nothing to land.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// The popup that stages a box's new levels: a closed box to tap, a burst of copies of the new
/// level buttons, then the grid returns and each copy flies to its slot, where the real button
/// shows again.
/// </summary>
public class BoxPopup : Behaviour
{
    public const string TAG = "[BoxPopup]: ";

    public Boxes? BoxesI;
    public SceneObject? PopupI;
    public Image? NoClickI;
    public Button? BoxShopI;
    public SceneObject? BoxShopContI;
    public Image? BoxI, HeaderI;
    public SceneObject? FaceI, BoxFeedbackI;
    public UIText? TitleI;
    public Transform? PosTop, PosCenter;
    public ParticleSystem? ParticlesI;
    public string purchaseId = "";
    /// <summary>
    /// Holds the flying copies, not the real level buttons. Each copy's SelectedButton leads back
    /// to the real one.
    /// </summary>
    public List<BtLevel> list = new();
    /// <summary>
    /// Copies that have yet to land; moveNewPuzzles sets it and puzzlePlaced counts it down.
    /// </summary>
    public int numPuzzles;
    /// <summary>
    /// The slot moveScrollView brings into view. It is set to null once the slot is found to be in
    /// view already.
    /// </summary>
    public RectTransform? rectTransformAd;

    /// <summary>
    /// Read from Boxes at each use, so it follows the list that the latest unlock put there.
    /// Without Boxes it is empty.
    /// </summary>
    List<BtLevel> NewPuzzles => BoxesI?.NewPuzzles ?? new List<BtLevel>();
    static LevelSelection? Grid => LevelSelection.Instance;

    /// <summary>The box's opening animation; it raises <see cref="BoxShop.ExtractPuzzles"/> once per opening.</summary>
    public BoxOpening? Opening => BoxShopI?.GetComponent<BoxOpening>();

    /// <summary>
    /// Undoes the last opening: the feedback shows, the box can be tapped again and Stop puts the
    /// lid back.
    /// </summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        BoxFeedbackI?.SetActive(true);
        if (BoxShopI != null) BoxShopI.Interactable = true;
        Opening?.Stop();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void Init(string id, string title, Color color, float scale)
    {
        Log.Info(TAG + "Init: " + id + " title: " + title);
        purchaseId = id;
        // The count comes from NewPuzzles, so the levels must be unlocked before Init. A title
        // "Welcome box" with 12 new levels reads "WELCOME BOX (12)".
        if (TitleI != null) TitleI.Content = title.ToUpperInvariant() + " (" + NewPuzzles.Count + ")";
        Tint(BoxI, color);
        Tint(Opening?.LidI?.GetComponent<Image>(), color);
        Tint(BoxFeedbackI?.GetComponent<Image>(), color);
        Tint(FaceI?.GetComponent<Image>(), color);
        Tint(HeaderI, color);
        if (BoxShopContI != null) BoxShopContI.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    static void Tint(Image? image, Color c)
    {
        if (image != null) image.Color = c;
    }

    public void Intro()
    {
        PopupI?.GetComponent<MovingUI>()?.Intro();
        if (NoClickI is not { } blocker) return;
        blocker.Color = VTColor.Alpha(blocker.Color, 0);
        // Fades the backdrop from clear to half opaque over 0.6 seconds while the panel slides in.
        Tween.Alpha(blocker, () => blocker.Color.A, a => blocker.Color = VTColor.Alpha(blocker.Color, a), 0.5f, 0.6f);
    }

    /// <summary>
    /// The object is hidden only when the fade is over, as hiding it at once would cut off the
    /// slide. With no backdrop there is no fade to wait for and it hides immediately.
    /// </summary>
    public void Outro()
    {
        Opening?.Stop();
        PopupI?.GetComponent<MovingUI>()?.Outro();
        if (NoClickI is not { } blocker)
        {
            Hide();
            return;
        }
        // Stops a fade-in still running, so that two tweens do not pull the same alpha in opposite
        // directions.
        Tween.Cancel(blocker);
        Tween.Alpha(blocker, () => blocker.Color.A, a => blocker.Color = VTColor.Alpha(blocker.Color, a), 0f, 0.6f)
            .SetOnComplete(Hide);
    }

    public void OpenBox()
    {
        Log.Info(TAG + "OpenBox");
        BoxFeedbackI?.SetActive(false);
        if (Opening is { } a)
        {
            // BoxOpening advances in its Update, so the component is enabled before Play.
            a.Enabled = true;
            a.Play();
        }
        // Blocks a second tap, which would restart the opening and extract the levels again.
        if (BoxShopI != null) BoxShopI.Interactable = false;
    }

    /// <summary>
    /// Replaces each living new button with a stripped copy, scatters the copies from the box's
    /// mouth around the centre, and books the return to the grid.
    /// </summary>
    public void ExtractPuzzles()
    {
        Log.Info(TAG + "ExtractPuzzles: BoxesI.NewPuzzles: purchaseId:" + purchaseId + " " + NewPuzzles.Count);
        list.Clear();
        if (ParticlesI != null)
        {
            ParticlesI.Stop(true, true);
            ParticlesI.Play(true);
        }
        var random = GameEngine.Current.Random;
        var d = 0f;
        foreach (var b in NewPuzzles)
        {
            if (!b.Alive()) continue;
            Log.Info(TAG + b.SceneObject.Name);
            var copyObject = SceneObject.Instantiate(b.SceneObject, b.Transform.Parent, false);
            b.Hide();
            var c = copyObject.GetComponent<BtLevel>()!;
            c.InitForAnimation();
            c.Enabled = false;
            // puzzlePlaced uses SelectedButton to find the real button, and moveNewPuzzles uses
            // Origin as the slot to fly to.
            c.SelectedButton = b;
            c.Origin = b.Origin;
            // The copy is only a picture in flight: without its Button it can't be tapped, and the
            // shadows go too. They are removed at once, before the copy is first shown.
            foreach (var button in copyObject.GetComponentsInChildren<Button>(true)) DestroyImmediate(button);
            foreach (var shadow in copyObject.GetComponentsInChildren<Shadow>(true)) DestroyImmediate(shadow);
            foreach (var shadow in copyObject.GetComponentsInChildren<MaterialShadow>(true)) DestroyImmediate(shadow);
            copyObject.Transform.SetAsLastSibling();
            // Moves the copy out of the grid while keeping its world position, so it can fly over
            // the shop page.
            if (BoxesI != null) copyObject.Transform.SetParent(BoxesI.Transform, true);

            var top = PosTop?.Position ?? Vector3.Zero;
            var centre = PosCenter?.Position ?? Vector3.Zero;
            // Starts at zero size near the box's mouth, with a little scatter so the copies do not
            // come from one point.
            copyObject.Transform.Position = top + new Vector3(random.Range(-1f, 0.5f), random.Range(-1f, 0.5f), 0);
            copyObject.Transform.LocalScale = Vector3.Zero;
            copyObject.SetActive(true);
            c.Show();
            var to = centre + new Vector3(random.Range(-3.5f, 3f), random.Range(-3.5f, 2f), 0);
            Tween.Move(copyObject, to with { Z = copyObject.Transform.Position.Z }, 1f).SetEase(Ease.OutExpo).SetDelay(d);
            Tween.Scale(copyObject, 1.5f, 1f).SetEase(Ease.OutExpo).SetDelay(d);
            list.Add(c);
            // Overwritten on each pass, so the last new level decides where the grid scrolls.
            rectTransformAd = b.Origin?.Transform as RectTransform;
            d += 0.01f;
        }
        // Drops a switch still pending from an earlier extraction, so the grid is not brought back
        // twice.
        Tween.Cancel(SceneObject);
        // A copy's flight home starts 1.01 + 0.3 + 0.3 = 1.61 seconds after extraction plus its
        // own stagger. Its burst ends at 1 second plus the same stagger, so the two moves do not
        // overlap however many copies there are.
        Tween.Delay(SceneObject, 1.01f, gotoLevelSelection);
    }

    public void gotoLevelSelection()
    {
        var menu = MenuManager.Instance;
        menu?.Intro();
        Grid?.HideAllPuzzles();
        menu?.ShowLevelSelection();
        // The 0.3 seconds let moveScrollView act first, so the slots' positions are read after the
        // scroll. They also end before Outro's 0.6 second fade hides this object.
        Tween.Delay(SceneObject, 0.3f, moveNewPuzzles);
        Outro();
        moveScrollView();
        // With no new level there is no landing to move a running tutorial on.
        if (list.Count == 0 && TutorialManager.IsActive) TutorialManager.Instance?.NextStep();
    }

    /// <summary>
    /// Scrolls the grid to the target slot if the slot is not fully in view. Missing parts are
    /// thrown as exceptions and end in the log below, leaving the scroll as it is.
    /// </summary>
    public void moveScrollView()
    {
        try
        {
            var grid = Grid ?? throw new InvalidOperationException("no level grid");
            var content = grid.ScrollContentI ?? throw new InvalidOperationException("no scroll content");
            var view = grid.ScrollViewI ?? throw new InvalidOperationException("no scroll view");
            var target = rectTransformAd ?? throw new InvalidOperationException("no target slot");
            var viewRect = (RectTransform)view.Transform;
            var n = view.VerticalNormalizedPosition;
            // The slot's height above the content's bottom edge, in the content's own units.
            var corners = new Vector3[4];
            content.GetWorldCorners(corners);
            // World units per content unit. A content 2000 high that measures 10 in the world
            // gives 0.005, so a slot 4 world units above the bottom has p = 800.
            var unit = content.Height > 0 ? (corners[1].Y - corners[0].Y) / content.Height : 1f;
            var p = (target.Position.Y - corners[0].Y) / unit;
            Log.Info(TAG + "selectedPosition: " + p + " height " + content.Height);
            // The range of p in which the slot is fully visible. With content 2000, view 800, slot
            // 200 and n = 0.5 it runs from 700 to 1300. A slot at 1500 lies outside and scrolls to
            // 1500 / 2000 = 0.75, where the range is 1000 to 1600.
            var top = (content.Height - viewRect.Height) * n - target.Height * 0.5f + viewRect.Height;
            var bottom = (content.Height - viewRect.Height) * n + target.Height * 0.5f;
            if (p > top || p < bottom)
                view.NormalizedPosition = new Vector2(0, p / content.Height);
            else
            {
                rectTransformAd = null;
                Log.Info(TAG + "scroll view move end");
            }
            Log.Info(TAG + "moveScrollView: " + content.OffsetMin + " " + content.OffsetMax);
            content.OffsetMin = content.OffsetMin with { X = 0 };
            content.OffsetMax = new Vector2(0, Math.Abs(content.OffsetMax.Y));
        }
        catch (Exception e) when (e is InvalidOperationException or ArithmeticException or ArgumentException or NullReferenceException)
        {
            // A failed scroll is only logged, because the flight is booked separately and still
            // has to take place.
            Log.Info(TAG + " Error scrollView: " + e.Message);
        }
    }

    public void moveNewPuzzles()
    {
        // The full count is set before any flight starts, so an early landing can't bring it to
        // zero too soon.
        numPuzzles = list.Count;
        var d = 0.3f;
        foreach (var c in list.ToArray())
        {
            // A destroyed copy will never land. It is taken off the count, or the last landing
            // would not be recognised.
            if (!c.Alive()) { numPuzzles--; continue; }
            // As a child of the content the copy scrolls along with its slot.
            if (Grid?.ScrollContentI is { } content) c.Transform.SetParent(content, true);
            Tween.Scale(c, 1f, 1f).SetEase(Ease.InOutExpo).SetDelay(d);
            // A copy without a slot flies to where it already is, so its landing still runs and
            // the count still reaches zero.
            var target = c.Origin?.Transform.Position ?? c.Transform.Position;
            var copy = c;
            Tween.Move(c, target with { Z = c.Transform.Position.Z }, 1f).SetEase(Ease.InOutExpo).SetDelay(d)
                .SetOnComplete(() => puzzlePlaced(copy));
            d += 0.01f;
        }
    }

    public void puzzlePlaced(BtLevel c)
    {
        numPuzzles--;
        if (numPuzzles == 0)
        {
            DB.Log((object)("ALL PUZZLES ARE PLACED: " + list.Count));
            if (TutorialManager.IsActive) TutorialManager.Instance?.NextStep();
        }
        if (c.SelectedButton is { } real && real.Alive())
        {
            // The real button shows before its copy is destroyed, so the slot does not blink
            // empty.
            real.Show();
            real.Selectable();
        }
        Destroy(c.SceneObject);
    }
}

/// <summary>
/// The closed box's opening: it lifts the lid, then raises the burst once (the event of the
/// opening animation) and settles.
/// </summary>
public class BoxOpening : Behaviour
{
    /// <summary>
    /// The burst comes at 0.35 seconds, when the lid is fully up, and the clock stops at 0.6.
    /// </summary>
    public const float Length = 0.6f, EventTime = 0.35f;
    public SceneObject? LidI;
    public BoxShop? Relay;

    /// <summary>
    /// Seconds since Play; a negative value means the box is closed and at rest.
    /// </summary>
    float _t = -1f;
    bool _raised;

    /// <summary>
    /// Stays true after the lid has settled, until Stop is called.
    /// </summary>
    public bool IsPlaying => _t >= 0;

    public void Play()
    {
        _t = 0;
        _raised = false;
    }

    /// <summary>
    /// Closes the lid at once and ends the opening, including a burst not yet raised.
    /// </summary>
    public void Stop()
    {
        _t = -1f;
        if (LidI != null)
        {
            LidI.Transform.LocalRotation = Quaternion.Identity;
            LidI.Transform.LocalPosition = LidI.Transform.LocalPosition with { Y = LidRest };
        }
    }

    /// <summary>
    /// The closed lid's local height, from which the lift is measured and to which Stop returns it.
    /// </summary>
    public float LidRest;

    protected override void Update()
    {
        if (_t < 0) return;
        _t += GameEngine.Current.Time.DeltaTime;
        // The lid's progress, held at 1 after the burst. At 0.175 seconds it is 0.5, which tilts
        // the lid 12.5 degrees and lifts it 45 units.
        var k = Math.Min(_t / EventTime, 1f);
        if (LidI != null)
        {
            LidI.Transform.LocalRotation = QuaternionUtil.Euler(0, 0, 25f * k);
            LidI.Transform.LocalPosition = LidI.Transform.LocalPosition with { Y = LidRest + 90f * k };
        }
        // Frames rarely hit 0.35 exactly, so the test is "at or past" and the flag keeps it to one
        // burst per Play.
        if (!_raised && _t >= EventTime)
        {
            _raised = true;
            Relay?.ExtractPuzzles();
        }
        if (_t >= Length) _t = Length;
    }
}
