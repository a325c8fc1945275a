/*
 * Builds the level grid and keeps the record of which levels are unlocked. Init runs once:
 * clearPuzzles filters and orders AllPuzzles and pairs it with PosPuzzles by index, then
 * sortPuzzles performs the starting unlocks and rebuilds CurPuzzles from the saved state.
 * UnlockNextPuzzles can be called later to add more levels. The two lists are shared with the
 * display code, which compares their counts to tell whether everything is unlocked.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// The level grid page: which levels this device offers and in which order, which are unlocked, every level
/// button on its slot, the heart counter and the "more" button; it starts a level and sends the others off.
/// </summary>
public partial class LevelSelection : Page
{
    public const string TAG = "[LevelSelection]: ";
    /// <summary>
    /// Levels up to this place keep the authored order; clearPuzzles shuffles those after it unless
    /// they are already unlocked.
    /// </summary>
    public const int numFixedPuzzles = 100;

    public enum MessageType { Boxes = 0, Hints = 1, Feedback = 2, Review = 3, Settings = 4, Nothing = 5 }

    /// <summary>
    /// Held by the current engine rather than in a static field, so each engine has its own page.
    /// </summary>
    sealed class Registry { public LevelSelection? Instance; }
    static Registry R => GameEngine.Current.GetOrAdd<Registry>();

    public static LevelSelection? Instance { get => R.Instance.Alive() ? R.Instance : null; set => R.Instance = value; }

    /// <summary>
    /// Must hold the candidate buttons before Init, because clearPuzzles picks from this list and
    /// then refills it in grid order.
    /// </summary>
    public List<BtLevel> AllPuzzles = new();
    /// <summary>
    /// The unlocked levels. sortPuzzles puts them in grid order, while UnlockNextPuzzles appends at
    /// the end.
    /// </summary>
    public List<BtLevel> CurPuzzles = new();
    public List<PosPuzzle> PosPuzzles = new();

    public RectTransform? ScrollContentI;
    public ScrollRect? ScrollViewI;
    public SceneObject? PuzzlesI, PositionsI;
    public Tessarim.UI.Text? TextNumHearts;
    public SceneObject? ContNumHearts, BtnMoreI, ArrowMoreI, BtnRateI, PuzzleManagerI;
    public Tessarim.UI.Text? TextMoreI;
    public Color ColorPageActived, ColorPageDeactivated;

    public bool isFirst = true;
    public MessageType curMessageType = MessageType.Feedback;
    public bool isInit;

    static Singleton S => Singleton.Instance!;
    static TS_Config Config => S.Config;
    static TS_Prefs Prefs => TS_Prefs.Instance!;

    /// <summary>Writes the counter: hearts, a slash, the number of levels.</summary>
    public int numHearts { set { if (TextNumHearts != null) TextNumHearts.Content = value + "/" + AllPuzzles.Count; } }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Compares first, so a page destroyed after its successor's Awake doesn't unregister the
        // successor. It reads the raw field because the property returns null for a page that is
        // no longer alive.
        if (R.Instance == this) R.Instance = null;
    }

    protected override void Start()
    {
        PuzzleLogic();
        var pos = S.ScrollPos;
        // Zero counts as nothing saved; GoToPuzzle writes the position when a level is opened.
        if (pos != Vector2.Zero && ScrollContentI != null)
        {
            Log.Info(TAG + "moveToPreviousPage: " + pos);
            ScrollContentI.LocalPosition = new Vector3(pos.X, pos.Y, 0);
        }
    }

    // ---- building the grid ----

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Log.Info(TAG + "Init: LevelSelection");
        Show();
        // The order matters: sortPuzzles unlocks and numbers levels by walking the AllPuzzles list
        // that clearPuzzles has just rebuilt.
        clearPuzzles();
        sortPuzzles();
        HideAllPuzzles();
        // Ten frames later the live buttons are shown, then sent off, and the grid container is
        // hidden. The page therefore ends Init out of sight, until Show and Intro bring it back.
        Tween.DelayFrames(SceneObject, 10, () =>
        {
            foreach (var bt in AllPuzzles.Where(b => b.Alive())) bt.Show();
            Outro();
            Hide();
        });
        PositionsI?.SetActive(true);
        if (ScrollContentI != null)
        {
            ScrollContentI.LocalScale = new Vector3(S.buttonScale);
            Log.Info(TAG + "ScrollContentI: " + ScrollContentI.OffsetMin);
            Log.Info(TAG + "ScrollContentI: " + ScrollContentI.OffsetMax);
        }
    }

    void clearPuzzles()
    {
        // This list decides both membership and order: a button whose name is missing from it is
        // dropped, a name without a button is skipped, and without a PuzzleList the grid ends up
        // empty.
        var list = GetComponent<PuzzleList>()?.OrderedList ?? new List<ListItemExample>();
        var taken = new List<BtLevel>();
        foreach (var item in list)
            if (AllPuzzles.FirstOrDefault(b => b.PuzzleName == item.PuzzleName) is { } bt && !taken.Contains(bt))
                taken.Add(bt);

        AllPuzzles.Clear();
        var filtered = new List<BtLevel>();
        foreach (var bt in taken)
        {
            if (!bt.CheckIfCompatible()) continue;
            // A riddle that isn't built yet keeps its slot; a device that can't play a level drops it.
            if (!bt.CheckIfAvailable() && !bt.NotBuilt) continue;
            bt.CheckIfShowcase();
            filtered.Add(bt);
        }

        Log.Info(TAG + "numFixedPuzzles: " + numFixedPuzzles);
        var head = filtered.Take(numFixedPuzzles).ToList();
        // Unlocked levels past the fixed range are moved up so the shuffle can't scatter them.
        // With 130 levels and two unlocked beyond the first 100, head holds 102 and the other 28
        // are shuffled.
        foreach (var id in S.GetUnlockedPuzzleIdList())
            if (filtered.FirstOrDefault(b => b.Id == id) is { } bt && !head.Contains(bt)) head.Add(bt);
        // Shuffles a copy, leaving filtered untouched. Where is evaluated only in AddRange below,
        // so head must not change in between.
        var tail = VTUtils.ShuffleList(new List<BtLevel>(filtered)).Where(b => !head.Contains(b));
        AllPuzzles.AddRange(head);
        AllPuzzles.AddRange(tail);

        foreach (var slot in PosPuzzles)
        {
            if (SlotImage(slot) is { } img)
            {
                // Every slot starts disabled and transparent; the loop below enables just those
                // that receive a level, and Intro fades these in.
                img.Enabled = false;
                img.Color = img.Color with { A = 0 };
            }
        }
        // Stops at the shorter list. A level beyond the last slot gets no Origin here, which is
        // why UnlockNextPuzzles checks for null.
        for (var i = 0; i < AllPuzzles.Count && i < PosPuzzles.Count; i++)
        {
            var bt = AllPuzzles[i];
            var slot = PosPuzzles[i];
            bt.Origin = slot;
            slot.SceneObject.Name = slot.SceneObject.Name + "_" + bt.PuzzleName;
            slot.Level = bt;
            if (SlotImage(slot) is { } img) img.Enabled = true;
            bt.Transform.LocalScale = Vector3.One;
            if (bt.IconI != null)
            {
                // The slot gets its own copy of the icon, which stays behind when the button
                // moves. It starts transparent and Intro raises it to half opacity.
                var icon = SceneObject.Instantiate(bt.IconI, slot.Transform, false);
                icon.Name = "Icon";
                icon.SetActive(true);
                slot.icon = icon;
                if (icon.GetComponent<Image>() is { } iconImage) iconImage.Color = new Color(1, 1, 1, 0);
            }
        }
    }

    static Image? SlotImage(PosPuzzle slot) => slot.GetComponent<Image>();

    void sortPuzzles()
    {
        var firstLaunch = Prefs.FirstLaunch;
        Log.Info(TAG + "sortPuzzles TS_Prefs.Instance.FirstLaunch: " + (firstLaunch ? "True" : "False"));
        SetAllActive(false);
        if (firstLaunch)
        {
            Log.Info(TAG + "FIRST LAUNCH " + CurPuzzles.Count);
            Prefs.FirstLaunch = false;
            TS_Prefs.Store.Save();
            // The unlocks add up, since each call skips levels already unlocked. With 6 at the
            // start, 3 keys and 4 in the welcome box, a returning player would begin with 13, as
            // far as available levels allow.
            if (CurPuzzles.Count == 0) UnlockNextPuzzles(Config.NumPuzzlesAtStart, false);
            if (S.HasPlayedLastVersion)
            {
                DB.Log("Load previous data");
                UnlockNextPuzzles(Prefs.NumKeys, false);
                UnlockNextPuzzles(Config.NumPuzzlesInWelcomeBox, false);
            }
        }
        SetAllActive(false);
        foreach (var bt in CurPuzzles) bt.SceneObject.SetActive(true);

        if (Prefs.TutorialStep == -1)
        {
            // Tops the unlocked levels up to 8: with 5 unlocked, 3 more follow; with 8 or more,
            // none.
            var n = 8 - S.GetNumPuzzlesUnlocked();
            if (n > 0) UnlockNextPuzzles(n, false);
            foreach (var bt in AllPuzzles)
            {
                bt.Unlock();
                bt.Selectable();
            }
        }

        // Rebuilt from the saved state, so the list follows the grid and not the order of
        // unlocking. Order counts unlocked levels only: those at grid places 0, 3 and 7 get 0, 1
        // and 2.
        CurPuzzles.Clear();
        var order = 0;
        foreach (var bt in AllPuzzles)
        {
            if (!Prefs.IsPuzzleUnlocked(bt.Id)) continue;
            CurPuzzles.Add(bt);
            bt.SceneObject.SetActive(true);
            bt.Init();
            bt.Order = order++;
        }
        UpdateHUD();
    }

    void SetAllActive(bool on)
    {
        foreach (var bt in AllPuzzles) bt.SceneObject.SetActive(on);
    }

    /// <summary>
    /// Unlocks up to <paramref name="total"/> locked, available levels (the next ones in grid order, or drawn at
    /// random among those left) and returns the buttons it added to the unlocked list.
    /// </summary>
    public List<BtLevel> UnlockNextPuzzles(int total, bool isRandom)
    {
        Log.Info(TAG + "UnlockNextPuzzles: " + total + " " + (isRandom ? "True" : "False"));
        Log.Info("numPuzzles:" + (Config.NumPuzzlesAtStart + Config.NumPuzzlesInWelcomeBox));
        var added = new List<BtLevel>();
        // A snapshot of what can still be unlocked. Removing each pick from it prevents drawing a
        // level twice and ends the loop when levels run out: a total of 5 with 3 candidates
        // unlocks 3.
        var candidates = AllPuzzles.Where(b => b.Alive() && b.IsAvailable && !S.IsPuzzleUnlocked(b.Id)).ToList();
        var count = 0;
        while (count < total && candidates.Count > 0)
        {
            var i = isRandom ? GameEngine.Current.Random.Range(0, candidates.Count) : 0;
            var bt = candidates[i];
            candidates.RemoveAt(i);
            S.UnlockPuzzle(bt.Id);
            // A level already listed still counts towards total but isn't returned, so the result
            // can be shorter than the number unlocked.
            if (!CurPuzzles.Contains(bt))
            {
                CurPuzzles.Add(bt);
                added.Add(bt);
                if (bt.Origin != null) bt.Transform.Position = bt.Origin.Transform.Position;
            }
            count++;
        }
        RateButtonGetOrigin();
        S.allPuzzlesUnlocked = CurPuzzles.Count >= AllPuzzles.Count;
        return added;
    }

    public void UpdateHUD()
    {
        if (BtnRateI == null) return;
        RateButtonGetOrigin();
        RateButtonOutro(0);
    }

    /// <summary>The slot right after the last level (where the rate button sits).</summary>
    public SceneObject? GetLastPuzzle()
    {
        if (PosPuzzles.Count == 0) return null;
        // With 60 levels and 100 slots this is slot 60. The loop then walks down to index 1 and
        // ends on the lowest slot without a level; when all are taken, the final slot remains.
        var last = PosPuzzles[Math.Min(AllPuzzles.Count, PosPuzzles.Count - 1)];
        for (var i = PosPuzzles.Count - 1; i >= 1; i--)
            if (PosPuzzles[i].Level == null) last = PosPuzzles[i];
        Log.Info(TAG + "lastPuzzle: " + last.SceneObject.Name + " " + last.Transform.Position);
        return last.SceneObject;
    }

    public void HideAllPuzzles() => SetAllActive(false);

    public BtLevel? GetPuzzleById(int id)
    {
        var bt = AllPuzzles.FirstOrDefault(b => b.Id == id);
        if (bt == null) Log.Info(TAG + "Puzzle with id: " + id + " doesn't exit");
        return bt;
    }

    public BtLevel? GetPuzzleByName(string puzzleName) => AllPuzzles.FirstOrDefault(b => b.PuzzleName == puzzleName);

    public void getPosPuzzle(int order) { }

    public void MoveScrollToButton(BtLevel bt)
    {
        Log.Info(TAG + "MoveScrollToButton: " + bt);
        if (ScrollContentI == null || Camera.Main is not { } cam) return;
        var v = ScrollContentI.Position + cam.WorldToViewportPoint(Vector3.Zero);
        Transform.Position = v;
        ScrollContentI.Position += new Vector3(0, v.X - bt.Transform.Position.Y, 0);
    }
}
