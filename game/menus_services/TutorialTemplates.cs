/*
 * Builds the tutorial's object tree in code and hands the parts to a TutorialManager, which Build
 * returns. Build works in a fixed order: the manager's menu references first, then the hero, the
 * numbered step panels, the intro box inside the third panel, and last the text fields and skip
 * button that lie outside the panels. The hero and the box each carry an animator driven by one
 * integer parameter, whose value is the position of a state in the array built here. Events in
 * their clips call back into HeroIntro and BoxIntro, so the clip times also set the pace of the
 * tutorial.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Typography;
using Tessarim.UI;
using static Tessarim.Game.UiKit;

namespace Tessarim.Game;

/// <summary>
/// Builds the tutorial's objects: the hero with its animations, one panel per step with its speech bubble and
/// Next button or pointer, the intro box, the two text fields and the skip button.
/// </summary>
public static class TutorialTemplates
{
    /// <summary>Steps whose text is written in the speech bubble.</summary>
    static readonly int[] TalkingSteps = [1, 2, 3, 4, 7, 10, 13, 16, 17];
    /// <summary>Steps with a Next button to tap.</summary>
    static readonly int[] NextButtonSteps = [1, 2];
    /// <summary>Steps that ring their target with a pointer.</summary>
    static readonly int[] PointerSteps = [4, 7, 10, 13, 16, 17];

    /// <summary>
    /// The bubble reaches from 40 to 340 units above the bottom edge and stops 40 short of each
    /// side. Texts, hero, Next button and end card are placed from these values, so a change here
    /// moves them together.
    /// </summary>
    const float BubbleBottom = 40, BubbleHeight = 300, BubbleSide = 40;
    static readonly Color Bubble = Color.White;

    /// <summary>
    /// FreeBoxesButtonI has to be set before the panels are made, because step 17 hangs its pointer
    /// on that button. The panels in turn have to exist before BuildBox, which takes one of them
    /// from AllSteps.
    /// </summary>
    public static TutorialManager Build(Transform parent, MenuManager menu, Color accent, Color skipColor)
    {
        var root = Stretch("Tutorial", parent);
        var t = root.AddComponent<TutorialManager>();
        t.MenuManagerI = menu;
        t.LevelSelectionI = menu.LevelSelectionI.GetComponent<LevelSelection>();
        // The third tab can be missing, and TabBoxesI is then null.
        t.TabBoxesI = menu.Tabs.Count > 2 ? menu.Tabs[2] : null;
        // On a first run the box shop offers its welcome box, free: that is the box the tutorial opens.
        t.FreeBoxesButtonI = menu.BoxesI.GetComponent<Boxes>()?.WelcomeBoxI?.GetComponent<Button>();

        t.HeroI = Hero(root.Transform, t);

        // Steps count from 1 but the list counts from 0, so step n is found at AllSteps[n - 1].
        for (var n = 1; n <= TutorialManager.NumSteps; n++)
            t.AllSteps.Add(StepPanel(root.Transform, n, t, accent));

        // Index 2 is step 3. That step has a bubble but neither a Next button nor a pointer; its
        // tap goes to the box.
        BuildBox(t, t.AllSteps[2], accent);

        // One text field serves the talking steps. It is a child of the root and not of a panel,
        // so hiding a panel leaves it alone. Its top is at 40 + 300 - 40 = 300 and it is 220 high,
        // so it covers 80 to 300, inside the bubble's 40 to 340.
        var text = Node("TextTutorial", root.Transform, new(0, 0), new(1, 0), new Vector2(0, BubbleBottom + BubbleHeight - 40), new Vector2(-2 * BubbleSide - 80, 220), new(0.5f, 1));
        t.TextI = Label(text, "", 46, Ink, TextAnchor.UpperLeft);
        t.TextI.LineSpacing = 1.1f;
        Writer(text);

        // A separate card for text shown outside the step panels. It is 240 high and covers 40 to
        // 280 above the bottom edge.
        var cont = Node("ContText2", root.Transform, new(0, 0), new(1, 0), new Vector2(0, BubbleBottom), new Vector2(-2 * BubbleSide, BubbleHeight - 60), new(0.5f, 0));
        Card(cont, Bubble);
        var slide = cont.AddComponent<MovingUI>();
        // The offset is -(300 + 80) = -380. The card's top at 280 then ends at -100, fully below
        // the screen's bottom edge.
        slide.Offset = new Vector2(0, -(BubbleHeight + 2 * BubbleBottom));
        slide.Time = 0.5f;
        var text2 = Node("Text2", cont.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-80, -60));
        t.Text2I = Label(text2, "", 46, Ink, TextAnchor.MiddleLeft);
        Writer(text2);
        // The whole card is the button, so a tap anywhere on it goes to TapEndText. Card has to
        // run before this, since the button takes its Image as target graphic.
        var close = cont.AddComponent<Button>();
        close.TargetGraphic = cont.GetComponent<Image>();
        close.OnClick.AddListener(() => t.TapEndText(cont));
        cont.SetActive(false);
        // The manager keeps the MovingUI and not the object, so it can slide the card as well as
        // reach its object.
        t.ContText2I = slide;

        // The skip button needs five taps; its label says so.
        var (skipButton, skipLabel) = PillButton("BtnSkip", root.Transform, Vector2.Zero, new Vector2(440, 96), skipColor,
            Localization.KeyValue("tuto_skip", "5 TAPS TO SKIP"));
        skipLabel.FontSize = 34;
        var skipRect = (RectTransform)skipButton.Transform;
        // The anchors go to the top right corner before the position is set, because the position
        // is measured from the anchors.
        skipRect.AnchorMin = skipRect.AnchorMax = new Vector2(1, 1);
        // Clear of the phone's status bar at the top.
        skipRect.AnchoredPosition = new Vector2(-260, -110);
        var skip = skipButton.SceneObject.AddComponent<BtnSkip>();
        skipButton.OnClick.AddListener(skip.Tap);
        t.btnSkip = skipButton.SceneObject;
        return t;
    }

    /// <summary>
    /// Gives a text object its letter-by-letter writing. Both callers put the Label on the object
    /// first.
    /// </summary>
    static void Writer(SceneObject o)
    {
        var w = o.AddComponent<Typewriter>();
        w.Delay = 0.035f;
        w.UseColor = true;
    }

    /// <summary>
    /// Builds one hidden panel. Step 2 gets a bubble and a Next button, step 3 a bubble alone, step
    /// 4 a bubble and a pointer, and step 5 stays an empty panel. BtnNext is left unset where a
    /// step has neither button nor pointer.
    /// </summary>
    static TutorialStep StepPanel(Transform parent, int n, TutorialManager t, Color accent)
    {
        var panel = Stretch("Step" + n, parent);
        var step = panel.AddComponent<TutorialStep>();
        if (TalkingSteps.Contains(n))
        {
            var bubble = Node("Bubble", panel.Transform, new(0, 0), new(1, 0), new Vector2(0, BubbleBottom), new Vector2(-2 * BubbleSide, BubbleHeight), new(0.5f, 0));
            Card(bubble, Bubble);
        }
        if (NextButtonSteps.Contains(n))
        {
            var (next, _) = PillButton("BtnNext", panel.Transform, Vector2.Zero, new Vector2(300, 100), accent,
                Localization.KeyValue("tuto_next", "NEXT"));
            var rt = (RectTransform)next.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
            // Measured from the bottom right corner this gives (-230, 115), which lies within the
            // bubble's height of 40 to 340.
            rt.AnchoredPosition = new Vector2(-BubbleSide - 190, BubbleBottom + 75);
            next.OnClick.AddListener(t.TapNext);
            step.BtnNext = next.SceneObject;
        }
        else if (PointerSteps.Contains(n))
        {
            // At step 17 the pointer becomes a child of the welcome box's button in the shop, so
            // it follows that card and is not shown or hidden with its panel. The step reaches it
            // through BtnNext. Without that button it goes on the panel like the others.
            var pointer = Pointer(n == 17 && t.FreeBoxesButtonI != null ? t.FreeBoxesButtonI.Transform : panel.Transform, accent, n);
            step.BtnNext = pointer;
        }
        // Panels start hidden, so nothing of a step shows until that step is switched on.
        panel.SetActive(false);
        return step;
    }

    /// <summary>A pulsing ring around the target and a hand tapping at it from below.</summary>
    static SceneObject Pointer(Transform parent, Color accent, int n)
    {
        // Step 17 points at a wide shop card and the other steps at a round spot, and this flag
        // picks frame, hand position and pulse size.
        var card = n == 17;
        // A box card is wide: a rounded frame hugs it and the hand taps its price button.
        var o = card ? Node("ButtonNext", parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(36, 36))
            : Centered("ButtonNext", parent, Vector2.Zero, new Vector2(330, 330));
        // As first sibling the frame lies behind the card's own contents and doesn't cover its
        // text or price.
        if (card) o.Transform.SetAsFirstSibling();
        var ring = Stretch("Ring", o.Transform);
        var img = card ? Fill(ring, accent with { A = 0.8f }, "ui_card", 56) : Fill(ring, accent, "ring");
        // The ring and the hand lie over the thing to tap. They take no raycasts, so the tap gets
        // through to it.
        img.RaycastTarget = false;
        var handAt = card ? new Vector2(-170, -40) : new Vector2(100, -140);
        // Hand holds the place and its child Img does the moving. The clip writes absolute
        // positions from 0 to 30, so animating Hand itself would throw away handAt.
        var hand = Node("Hand", o.Transform, card ? new(1, 0) : new(0.5f, 0.5f), card ? new(1, 0) : new(0.5f, 0.5f), handAt, new Vector2(130, 162));
        Fill(Centered("Img", hand.Transform, Vector2.Zero, new Vector2(130, 162)), Color.White, "tuto_hand").RaycastTarget = false;
        var pulse = new AnimatorController();
        var clip = new AnimationClip("Point", 1f, loop: true);
        // The wide frame grows by 2 percent and the ring by 8, since the same factor moves the
        // edges of a wide frame much further.
        clip.Scale("Ring", (0, 1f), (0.5f, card ? 1.02f : 1.08f), (1f, 1f));
        clip.PositionY("Hand/Img", (0, 0), (0.5f, 30), (1f, 0));
        pulse.AddState("Point", clip);
        o.AddComponent<Animator>().Controller = pulse;
        // The pointer hides itself because at step 17 its parent is not the hidden panel.
        o.SetActive(false);
        return o;
    }

    /// <summary>The hero stands above the speech bubble; its animations move its body, never its own object.</summary>
    static SceneObject Hero(Transform parent, TutorialManager t)
    {
        // The hero's position is 40 + 300 + 300 = 640 above the bottom edge. With a centred pivot
        // half its height is 264, so its feet are at 376, just above the bubble's top at 340.
        var hero = Node("Hero", parent, new(0.5f, 0), new(0.5f, 0), new Vector2(0, BubbleBottom + BubbleHeight + 300), new Vector2(480, 528));
        var body = Stretch("Body", hero.Transform);
        Fill(body, Color.White, "tuto_hero").PreserveAspect = true;
        var mouth = Centered("Mouth", body.Transform, new Vector2(0, 16), new Vector2(64, 32));
        Fill(mouth, Color.White, "tuto_mouth").RaycastTarget = false;
        body.GetComponent<Image>()!.RaycastTarget = false;
        // HeroIntro sits on the same object as the Animator, whose clip events are addressed to
        // it.
        hero.AddComponent<HeroIntro>().tutorialManager = t;

        var c = new AnimatorController().AddInt("AnimState");
        var idle = new AnimationClip("Idle", 2f, loop: true);
        idle.PositionY("Body", (0, 0), (1f, 12), (2f, 0));
        // One key at full height resets the mouth. A Talk clip broken off at 0.3 would otherwise
        // leave it squashed.
        idle.ScaleY("Body/Mouth", (0, 1f));
        var intro = new AnimationClip("Intro", 1.2f);
        // The body pops up past full size to 1.15, dips to 0.95 and settles at 1 after one second.
        // The end event follows at 1.2, when the hero stands still.
        intro.Scale("Body", (0, 0f), (0.5f, 1.15f), (0.75f, 0.95f), (1f, 1f));
        intro.RotationZ("Body", (0, -30f), (0.5f, 8f), (0.8f, -4f), (1f, 0f));
        intro.AddEvent<HeroIntro>(1.2f, nameof(HeroIntro.IntroAnimEnded), h => h.IntroAnimEnded());
        var talk = new AnimationClip("Talk", 0.5f, loop: true);
        talk.PositionY("Body", (0, 0), (0.25f, 8), (0.5f, 0));
        talk.ScaleY("Body/Mouth", (0, 1f), (0.12f, 0.3f), (0.25f, 1.2f), (0.37f, 0.4f), (0.5f, 1f));
        var puzzles = new AnimationClip("Puzzles", 1f);
        puzzles.PositionY("Body", (0, 0), (0.3f, 70), (0.6f, 0), (0.75f, 20), (1f, 0));
        puzzles.RotationZ("Body", (0, 0f), (0.3f, 10f), (0.6f, 0f));
        puzzles.AddEvent<HeroIntro>(1f, nameof(HeroIntro.PuzzlesAnimEnded), h => h.PuzzlesAnimEnded());
        // The order of this array defines AnimState: 0 is Idle, 1 Intro, 2 Talk and 3 Puzzles.
        // Reordering it changes what the code that sets the parameter plays.
        var states = new[] { c.AddState("Idle", idle), c.AddState("Intro", intro), c.AddState("Talk", talk), c.AddState("Puzzles", puzzles) };
        for (var i = 0; i < states.Length; i++)
        {
            var s = states[i];
            // Transitions from any state let one change of AnimState break off whatever is
            // playing, so no pair of states needs its own transition.
            c.AddAnyStateTransition(s).WhenInt("AnimState", Compare.Equals, i);
        }
        hero.AddComponent<Animator>().Controller = c;
        hero.SetActive(false);
        return hero;
    }

    /// <summary>The intro box on the third panel: it drops in, takes the levels, waits for a tap, then opens.</summary>
    static void BuildBox(TutorialManager t, TutorialStep panel, Color accent)
    {
        // Art carries the pictures and is what the clips drop, shake and shrink. The outer object
        // keeps its place, and with it the tap area and PosTop.
        var box = Centered("BoxIntro", panel.Transform, new Vector2(0, 260), new Vector2(420, 400));
        var relay = box.AddComponent<BoxIntro>();
        relay.TutorialI = t;
        // A fully transparent image gives the button a graphic as large as the box without drawing
        // anything.
        var hit = Fill(box, Color.White with { A = 0 });
        hit.RaycastTarget = false;
        var button = box.AddComponent<Button>();
        button.TargetGraphic = hit;
        // Taps are off while the box drops and takes the levels. The start of the Wait clip calls
        // Tappable(true) and the start of Open calls Tappable(false).
        button.Interactable = false;
        button.OnClick.AddListener(t.TapBox);

        var art = Stretch("Art", box.Transform);
        var glow = Centered("Glow", art.Transform, new Vector2(0, -10), new Vector2(520, 520));
        Fill(glow, accent with { A = 0.35f }, "circle").RaycastTarget = false;
        var body = Centered("Box", art.Transform, new Vector2(0, -60), new Vector2(360, 300));
        Fill(body, accent, "shop_box").RaycastTarget = false;
        var face = Centered("Face", body.Transform, new Vector2(0, -30), new Vector2(180, 120));
        Fill(face, Color.White, "shop_box_face").RaycastTarget = false;
        var lid = Centered("Lid", art.Transform, new Vector2(0, 110), new Vector2(390, 105));
        Fill(lid, accent, "shop_box_lid").RaycastTarget = false;
        // PosTop marks the box's mouth: the body is centred at -60 and 300 high, so its upper edge
        // is at -60 + 150 = 90. It is not under Art and so stays put during the drop.
        var top = SceneObject.CreateUI("PosTop", box.Transform);
        ((RectTransform)top.Transform).AnchoredPosition = new Vector2(0, 90);
        t.PosTop = top.Transform;
        t.BoxIntroI = box;

        var c = new AnimatorController().AddInt("State");
        var drop = new AnimationClip("Drop", 0.6f);
        // The box falls from 900 above its place, sinks 20 below it and springs back. AddPuzzles
        // is raised at 0.6, once it has landed.
        drop.PositionY("Art", (0, 900), (0.45f, -20), (0.6f, 0));
        drop.Active("Art/Glow", (0, false));
        drop.AddEvent<BoxIntro>(0.6f, nameof(BoxIntro.AddPuzzles), b => b.AddPuzzles());
        var swallow = new AnimationClip("Swallow", 0.3f, loop: true);
        // Width grows by 6 percent while height shrinks by 6, which reads as a gulp, and the lid
        // lifts by 40 at the same moment.
        swallow.ScaleX("Art/Box", (0, 1f), (0.15f, 1.06f), (0.3f, 1f));
        swallow.ScaleY("Art/Box", (0, 1f), (0.15f, 0.94f), (0.3f, 1f));
        swallow.PositionY("Art/Lid", (0, 110), (0.15f, 150), (0.3f, 110));
        var wait = new AnimationClip("Wait", 1.2f, loop: true);
        wait.Active("Art/Glow", (0, true));
        wait.Scale("Art/Glow", (0, 0.9f), (0.6f, 1.1f), (1.2f, 0.9f));
        // The shake takes the first 0.4 seconds, and the box then rests for 0.8 until the loop
        // starts again.
        wait.RotationZ("Art", (0, 0f), (0.1f, -5f), (0.2f, 5f), (0.3f, -5f), (0.4f, 0f), (1.2f, 0f));
        wait.AddEvent<BoxIntro>(0, nameof(BoxIntro.Tappable), b => b.Tappable(true));
        var open = new AnimationClip("Open", 0.8f);
        // Switching taps off at time 0 keeps a second tap from opening the box again.
        open.AddEvent<BoxIntro>(0, nameof(BoxIntro.Tappable), b => b.Tappable(false));
        open.Active("Art/Glow", (0, false));
        // Wait can be left while the box is tilted by up to 5 degrees, and this single key sets it
        // upright.
        open.RotationZ("Art", (0, 0f));
        // The lid flies from 110 to 420 in 0.3 seconds, then shrinks away by 0.5. PuzzlesExtracted
        // is raised at 0.3, so the levels come out when the lid is clear.
        open.PositionY("Art/Lid", (0, 110), (0.3f, 420));
        open.RotationZ("Art/Lid", (0, 0f), (0.3f, 35f));
        open.Scale("Art/Lid", (0, 1f), (0.3f, 1f), (0.5f, 0f));
        open.AddEvent<BoxIntro>(0.25f, nameof(BoxIntro.Vibrate), b => b.Vibrate());
        open.AddEvent<BoxIntro>(0.3f, nameof(BoxIntro.PuzzlesExtracted), b => b.PuzzlesExtracted());
        var gone = new AnimationClip("Gone", 0.5f);
        gone.Scale("Art", (0, 1f), (0.5f, 0f));
        var states = new[] { c.AddState("Drop", drop), c.AddState("Swallow", swallow), c.AddState("Wait", wait), c.AddState("Open", open), c.AddState("Gone", gone) };
        // The loop starts at 1, so Drop has no transition and plays only as the starting state;
        // setting State back to 0 does not drop the box again. The values are 1 Swallow, 2 Wait, 3
        // Open and 4 Gone.
        for (var i = 1; i < states.Length; i++)
            c.AddAnyStateTransition(states[i]).WhenInt("State", Compare.Equals, i);
        box.AddComponent<Animator>().Controller = c;
    }
}
