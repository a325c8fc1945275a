using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.UI;

namespace Tessarim.Tests.PuzzleCore;

/// <summary>
/// The game over a scriptable phone with its dialogs and permission prompts, and the level page built from the
/// shipped level table. A level counts as built when a stand-in template is registered for it.
/// </summary>
public class LevelGridFixture : GameFixture
{
    public LevelGridFixture(int width = 540, int height = 960, Func<string, bool>? built = null) : base(width: width, height: height)
    {
        Phone.Install(Host.Engine);
        Host.Engine.Set(Dialogs);
        Host.Engine.Set(Prompts);
        var store = Host.Engine.Require<ResourceStore>();
        foreach (var level in LevelTable.Current.Levels)
            if (built?.Invoke(level.PuzzleName) ?? true)
                store.RegisterTemplate(level.TemplatePath, parent => new SceneObject(level.PuzzleName + "Puzzle", parent));
        Assert.NotNull(Singleton.Instance);
        // The permissions explainer has been through (the first stage of permissions was asked).
        Prefs.SetInt(TS_Prefs.kNumPermissions, 5);
        Canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
    }

    public ScriptablePhone Phone { get; } = new();
    public HeadlessPhonePresenter Screen { get; } = new();
    public NativeDialogs Dialogs => _dialogs ??= new NativeDialogs(Screen);
    public PermissionPrompts Prompts => _prompts ??= new PermissionPrompts(Screen, null);
    NativeDialogs? _dialogs;
    PermissionPrompts? _prompts;

    public Canvas Canvas { get; }
    public LevelSelection Page { get; private set; } = null!;

    /// <summary>Builds the page and runs its start-up until the grid waits hidden, as the menu leaves it.</summary>
    public LevelSelection BuildGrid(Action<LevelSelection>? beforeStart = null)
    {
        Page = SceneObject.Instantiate(new Template(LevelSelection.TemplatePath, LevelSelection.Build), Canvas.Transform)
            .GetComponent<LevelSelection>()!;
        beforeStart?.Invoke(Page);
        Host.RunFrame();
        Page.Init();
        Host.RunFrames(12);
        return Page;
    }

    /// <summary>The menu changes to the grid: it is shown and its buttons fly in.</summary>
    public void ShowGrid()
    {
        Page.Show();
        Page.Intro();
        Host.RunSeconds(1.5f);
    }

    public BtLevel Level(string name) =>
        Page.GetPuzzleByName(name) ?? Page.GetComponentsInChildren<BtLevel>(true).FirstOrDefault(b => b.PuzzleName == name)
        ?? throw new InvalidOperationException("no level " + name);

    /// <summary>Stores levels as unlocked before the grid is built.</summary>
    public void StoreUnlocked(params int[] ids)
    {
        foreach (var id in ids) Prefs.SetInt(TS_Prefs.kPuzzleUnlocked + id, 1);
    }

    public IEnumerable<string> Names(IEnumerable<BtLevel> levels) => levels.Select(b => b.PuzzleName);
}

public static class Placement
{
    /// <summary>A button sits on its slot: the same point to a thousandth of a unit.</summary>
    public static void OnSlot(BtLevel b) =>
        Assert.True(System.Numerics.Vector3.Distance(b.Origin!.Transform.Position, b.Transform.Position) < 1e-3f,
            b.PuzzleName + " is at " + b.Transform.Position + ", its slot at " + b.Origin!.Transform.Position);
}
