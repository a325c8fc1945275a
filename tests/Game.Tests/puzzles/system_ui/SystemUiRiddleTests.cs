/*
 * Types codes into the title, notification and settings riddles and compares the heart's lock with
 * the expected result, then covers two extras: the number on the app icon and the dragging of a
 * settings row. Each test enters its riddle through the shared RiddleFixture and waits 0.7 s
 * before acting on it.
 */
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.SystemUi;

public class SystemUiRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// "READme" opens the title riddle just as "read me" does, so neither case nor the space
    /// matters, while the shorter "read" is refused.
    /// </summary>
    [Theory]
    [InlineData("Title", "read me", true)]
    [InlineData("Title", "READme", true)]
    [InlineData("Title", "read", false)]
    [InlineData("Notification", "42", true)]
    [InlineData("Notification", "24", false)]
    [InlineData("Settings", "GEAR", true)]
    [InlineData("Settings", "settings", false)]
    public void Each_riddle_opens_with_its_answer_only(string name, string typed, bool opens)
    {
        // The base type is enough here because one theory runs three different riddle classes.
        _f.Enter<Puzzle>(name);
        _f.Host.RunSeconds(0.7);
        Directory.CreateDirectory(RiddleRenderTests.ShotDir);
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, name + ".png"));
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens, _f.TouchHeart());
    }

    [Fact]
    public void The_icon_shows_the_answer_while_the_badge_riddle_lives()
    {
        _f.Enter<NotificationPuzzle>("Notification");
        Assert.Equal(MenuManager.RiddleBadge, AppBadge.Number);
        _f.Host.RunSeconds(0.7);
        _f.TypeCode("42");
        Assert.True(_f.TouchHeart());
        Assert.Equal(0, AppBadge.Number);
        // A switch to another app before the riddle is gone puts the number back.
        _f.Host.Pause(true);
        Assert.Equal(MenuManager.RiddleBadge, AppBadge.Number);
    }

    [Fact]
    public void A_settings_row_dragged_aside_shows_its_letter()
    {
        var puzzle = _f.Enter<SettingsPuzzle>("Settings");
        _f.Host.RunSeconds(0.7);
        var row = puzzle.Transform.Find("Panel/Row0")!;
        var letter = puzzle.Transform.Find("Panel/Letter0")!;
        var from = row.Position;
        _f.DragWorld(from, from + new System.Numerics.Vector3(0, -6f, 0));
        // Only positions are compared: after a pull of 6 units down, the row's centre must be more
        // than 2 units from the letter's.
        Assert.True(System.Numerics.Vector3.Distance(row.Position, letter.Position) > 2f);
    }
}
