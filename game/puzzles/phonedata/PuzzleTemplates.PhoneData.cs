/*
 * Builds the object trees of four riddles in code: a night sky, a paged contacts card, a phone
 * outline and an about-phone card. Each builder makes a root that carries the puzzle component,
 * hangs the pieces under it, places the heart and returns the root. Where the puzzle works on
 * particular pieces, the builder stores them in its fields before returning. Three riddles also
 * get a code button; the phone-name one has none and starts with its heart locked.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the calendar, contacts and phone-name riddles.
public static partial class PuzzleTemplates
{
    static readonly Color Night = new(0.1f, 0.12f, 0.25f, 1f);

    static SceneObject BuildCalendar(Transform? parent)
    {
        var root = Root<CalendarPuzzle>("Calendar", parent);
        var p = root.GetComponent<CalendarPuzzle>()!;
        var sky = Piece("Sky", root, Vector3.Zero);
        var back = sky.AddComponent<ShadeMask>();
        back.Color = Night;
        back.Radius = 0;
        back.SortingOrder = 1;
        // The remainders scatter the stars without a random source, so the sky is the same on
        // every build. Star 3 gets x = -5 + 11 / 10 = -3.9, y = 7 - 29 / 10 = 4.1 and scale 0.05.
        for (var i = 0; i < 14; i++)
            AddSprite(Piece("Star" + i, sky, new Vector3(-5f + (i * 37 % 100) / 10f, 7f - (i * 53 % 130) / 10f, 0), 0.05f + (i % 3) * 0.02f), "circle", Color.White, 2);
        p.moon = Piece("Moon", root, new Vector3(0, 1.2f, 0), 1f);
        AddSprite(p.moon, "moon", Color.White, 5);
        p.light = Piece("Light", root, new Vector3(0, 4.6f, 0), 1f);
        // Order 4 draws the beam over the stars (2) but behind the moon (5) and the astronaut (6).
        AddSprite(p.light, "light_beam", Color.White, 4);
        p.astronaut = Piece("Astronaut", root, new Vector3(0.4f, 4.4f, 0), 0.6f);
        AddSprite(p.astronaut, "astronaut", Color.White, 6);
        // The astronaut drifts a little at every beat of the scene.
        var beat = new AnimationClip("Drift", 1f, loop: true);
        // The clip is built per call because its event is bound to this puzzle's own tick, raised
        // halfway through each one-second loop.
        beat.AddEvent(0.5f, "tick", p.tick);
        var controller = new AnimatorController();
        controller.DefaultState = controller.AddState("Drift", beat);
        p.astronaut.AddComponent<Animator>().Controller = controller;
        PlaceHeart(root, new Vector3(0, -4.4f, 0), 1f);
        PlaceCodeButton(root, -7f);
        return root;
    }

    static SceneObject BuildContact(Transform? parent)
    {
        var root = Root<ContactPuzzle>("Contact", parent);
        var p = root.GetComponent<ContactPuzzle>()!;
        var card = PhonePanel(root, "Card", 1.4f, Localization.KeyValue("phone_contacts", "Contacts"));
        p.TextI = AddLabel(Piece("Names", card, new Vector3(-2.6f, 0.4f, 0)), "", 0.42f, Ink, FontStyle.Normal, TextAnchor.MiddleLeft, order: 7);
        p.TextI.LineSpacing = 1.25f;
        for (var i = 0; i < ContactPuzzle.Pages; i++)
        {
            // Buttons run rightwards in steps of 1.4 from x = -2.1, so four of them end at 2.1,
            // centred on the card; another count needs a new start or step.
            var b = Piece("Page" + i, card, new Vector3(-2.1f + i * 1.4f, -3.75f, 0), 0.55f);
            AddSprite(b, "circle", new Color(0.36f, 0.42f, 0.75f, 1f), 7);
            AddLabel(Piece("Text", b, Vector3.Zero), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0.8f, Color.White, order: 8);
            b.AddComponent<CircleCollider2D>().Radius = 1f;
            var button = b.AddComponent<ContactButton>();
            // PageId counts from 0 while the label above shows i + 1, so the button reading 1
            // carries page 0.
            button.PageId = i;
            button.parent = p;
        }
        PlaceHeart(root, new Vector3(0, -4.9f, 0), 0.8f);
        PlaceCodeButton(root, -7f);
        return root;
    }

    static SceneObject BuildDeviceName(Transform? parent)
    {
        var root = Root<DeviceNamePuzzle>("DeviceName", parent);
        var phone = Piece("Phone", root, new Vector3(0, 1.6f, 0), 0.9f);
        AddSprite(phone, "phone_outline", Color.White, 5);
        // A child of the phone, so it moves and scales with the outline.
        AddLabel(Piece("Question", phone, new Vector3(0, 0.3f, 0)), "?", 2.2f, Color.White, order: 6);
        PlaceHeart(root, new Vector3(0, -3.9f, 0), 1f);
        PlaceCodeButton(root, -6.6f);
        return root;
    }

    static SceneObject BuildPhoneName(Transform? parent)
    {
        var root = Root<PhoneNamePuzzle>("PhoneName", parent);
        var p = root.GetComponent<PhoneNamePuzzle>()!;
        var card = PhonePanel(root, "Card", 1.4f, Localization.KeyValue("phone_about", "About phone"), 0.5f);
        AddLabel(Piece("Label", card, new Vector3(0, 2.3f, 0)), Localization.KeyValue("phone_device_name", "Device name"), 0.42f, SoftInkWorld, order: 7);
        var row = Piece("Name", card, new Vector3(0, 1.1f, 0));
        AddSprite(row, "settings_row", Color.White, 6);
        row.AddComponent<BoxCollider2D>().Size = new Vector2(6.3f, 1.05f);
        var button = row.AddComponent<PhoneNameButton>();
        // Puzzle and button refer to each other, so both links must be set here.
        button.parent = p;
        p.btnPhoneName = button;
        p.textPhoneName = AddLabel(Piece("Text", row, new Vector3(-0.5f, 0.05f, 0)), "", 0.45f, Ink, order: 7);
        p.colorDisabled = SoftInkWorld;
        PlaceHeart(root, new Vector3(0, -4.6f, 0), 1.1f, locked: true);
        return root;
    }

    static readonly Color SoftInkWorld = new(0.36f, 0.39f, 0.51f, 1f);
}
