using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles answered outside the play area: the title, the badge, the settings, the first level's
// button and the credits.
public static partial class PuzzleTemplates
{
    static SceneObject BuildTitle(Transform? parent)
    {
        var root = Root<TitlePuzzle>("Title", parent);
        AddSprite(Piece("Arrow", root, new Vector3(0, 4.2f, 0), 1.1f), "arrow_up", Color.White, 10);
        AddLabel(Piece("Question", root, new Vector3(0, 1.2f, 0)), "?", 2.4f, Color.White, order: 12);
        PlaceHeart(root, new Vector3(0, -2.4f, 0), 1.3f);
        PlaceCodeButton(root, -6.4f);
        return root;
    }

    static SceneObject BuildNotification(Transform? parent)
    {
        var root = Root<NotificationPuzzle>("Notification", parent);
        var screen = Piece("HomeScreen", root, new Vector3(0, 2.2f, 0), 0.75f);
        AddSprite(screen, "home_screen", Color.White, 5);
        // The bubble on the game's icon keeps its number on the real icon.
        AddLabel(Piece("BadgeMark", screen, new Vector3(0.58f, 1.52f, 0)), "?", 0.44f, Color.White, order: 8);
        PlaceHeart(root, new Vector3(0, -3.7f, 0), 1.1f);
        PlaceCodeButton(root, -6.6f);
        return root;
    }

    /// <summary>A phone settings screen with its title in the coloured bar.</summary>
    const float PanelTitleRoom = 4.6f;

    static SceneObject PhonePanel(SceneObject root, string name, float y, string title, float titleSize = 0.55f)
    {
        var panel = Piece(name, root, new Vector3(0, y, 0));
        AddSprite(panel, "settings_panel", Color.White, 5);
        var header = AddLabel(Piece("Header", panel, new Vector3(0.5f, 4.22f, 0)), title, titleSize, Color.White, order: 7);
        // A longer title (another language's) is written smaller, clear of the header's icon.
        if (header.Size.X > PanelTitleRoom) header.FontSize *= PanelTitleRoom / header.Size.X;
        return panel;
    }

    /// <summary>The code's letters, top to bottom, each under a draggable settings row.</summary>
    public const string SettingsCode = "gear";

    // The rows' names: keys of the text tables, in the phone's language.
    static readonly string[] SettingsRows = ["phone_wifi", "phone_bluetooth", "phone_sounds", "phone_display", "phone_battery"];

    static SceneObject BuildSettings(Transform? parent)
    {
        var root = Root<SettingsPuzzle>("Settings", parent);
        root.GetComponent<SettingsPuzzle>()!.codes.Add(SettingsCode);
        var panel = PhonePanel(root, "Panel", 1.6f, Localization.KeyValue("phone_settings", "Settings"));

        for (var i = 0; i < SettingsRows.Length; i++)
        {
            var y = 2.6f - i * 1.45f;
            if (i < SettingsCode.Length)
                AddLabel(Piece("Letter" + i, panel, new Vector3(0, y, 0)), SettingsCode[i].ToString().ToUpperInvariant(), 0.9f, Ink, order: 6);
            var row = Piece("Row" + i, panel, new Vector3(0, y, 0));
            AddSprite(row, "settings_row", Color.White, 20 + i * 2);
            AddLabel(Piece("Text", row, new Vector3(-0.9f, 0.08f, 0)), Localization.KeyValue(SettingsRows[i]), 0.42f, Ink, align: TextAnchor.MiddleLeft, order: 21 + i * 2);
            row.AddComponent<BoxCollider2D>().Size = new Vector2(6.3f, 1.05f);
            row.AddComponent<SettingsObject>();
        }
        PlaceHeart(root, new Vector3(0, -4.6f, 0), 0.9f);
        PlaceCodeButton(root, -6.8f);
        return root;
    }

    // ---- the first-level trick ----

    static SceneObject BuildFirst(Transform? parent)
    {
        var root = Root<FirstPuzzle>("First", parent);
        PlaceHeart(root, new Vector3(0, 1f, 0), 1.5f);
        // A faded memory of the first level: the sheets it began with.
        for (var i = 0; i < 3; i++)
        {
            var (x, y, angle) = SheetRests[i + 2];
            var sheet = Piece("Memory" + i, root, new Vector3(x * 0.4f, -5f + y * 0.4f, 0), 0.45f, angle);
            AddSprite(sheet, "paper_sheet", new Color(1f, 1f, 1f, 0.45f), 5 + i);
        }
        return root;
    }

    // ---- the credits ----

    static readonly Color[] LetterColors =
    [
        new(1f, 0.84f, 0.23f, 1f), new(0.93f, 0.27f, 0.36f, 1f), new(0.49f, 0.85f, 0.54f, 1f),
        new(1f, 1f, 1f, 1f), new(0.7f, 0.55f, 0.95f, 1f), new(1f, 0.6f, 0.3f, 1f),
    ];

    static SceneObject BuildCredits(Transform? parent)
    {
        var root = Root<CreditsPuzzle>("Credits", parent);
        var puzzle = root.GetComponent<CreditsPuzzle>()!;
        PlaceHeart(root, new Vector3(0, -7f, 0), 1.2f);
        var letter = Piece("Letter", root, Vector3.Zero);
        AddLabel(letter, "A", 2.2f, Color.White, order: 30);
        letter.AddComponent<BoxCollider2D>().Size = new Vector2(1.7f, 1.7f);
        letter.AddComponent<CreditsLetter>().ZoomEnabled = true;
        letter.SetActive(false);
        puzzle.LetterI = letter;
        puzzle.Colors.AddRange(LetterColors);
        puzzle.Area = 4f;
        return root;
    }
}
