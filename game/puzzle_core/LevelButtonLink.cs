using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>The header's copy of the tapped level button, as the puzzle host and the puzzles use it.</summary>
public interface IHeaderLevelButton
{
    SceneObject SceneObject { get; }
    /// <summary>The tap on the header copy: leaves the running puzzle.</summary>
    void Tap();
    /// <summary>Flies the button into the win popup, under that canvas, to a world position.</summary>
    void MoveToPopupWin(SceneObject popupCanvas, Vector3 worldTarget);
}

/// <summary>
/// The level button's side of a visit: the header copy and the flight events the puzzle host and the
/// puzzles listen to. The level button publishes its copy here and raises the events; each run has
/// its own subscribers.
/// </summary>
public static class LevelButtonLink
{
    sealed class Ev : EngineEventOf<IHeaderLevelButton>;

    /// <summary>The copy of the tapped button that sits in the header while a puzzle runs, or none.</summary>
    public static IHeaderLevelButton? Current
    {
        get => RunStatic<IHeaderLevelButton, IHeaderLevelButton>.Value is { } b && b.SceneObject.Alive() ? b : null;
        set => RunStatic<IHeaderLevelButton, IHeaderLevelButton>.Value = value;
    }

    public static event Action? OnLevelButtonAtHud { add => Ev.Add(nameof(OnLevelButtonAtHud), value); remove => Ev.Remove(nameof(OnLevelButtonAtHud), value); }
    public static event Action? OnQuitButtonTap { add => Ev.Add(nameof(OnQuitButtonTap), value); remove => Ev.Remove(nameof(OnQuitButtonTap), value); }
    public static event Action? OnLevelButtonAtInitialPlace { add => Ev.Add(nameof(OnLevelButtonAtInitialPlace), value); remove => Ev.Remove(nameof(OnLevelButtonAtInitialPlace), value); }

    public static void RaiseLevelButtonAtHud() => Ev.Handler<Action>(nameof(OnLevelButtonAtHud))?.Invoke();
    public static void RaiseQuitButtonTap() => Ev.Handler<Action>(nameof(OnQuitButtonTap))?.Invoke();
    public static void RaiseLevelButtonAtInitialPlace() => Ev.Handler<Action>(nameof(OnLevelButtonAtInitialPlace))?.Invoke();
}
