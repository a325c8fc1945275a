/*
 * Checks a riddle in which the finger draws dots inside a box and dots over hidden shapes take the
 * colour of those shapes. The tests enter the level, store the puzzle in _p, and feed the pointer
 * by whole drags or by single press, move and release steps. The single steps run no frame, so a
 * test decides which events the puzzle sees together. Results are read from the dots under the
 * puzzle's container.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Touch;

public class CommentTests : IDisposable
{
    readonly TouchFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Set by each test right after entering the level; Dots and Area read it and would fail on
    /// null before that.
    /// </summary>
    CommentPuzzle _p = null!;

    /// <summary>
    /// Builds a new list from the container's children at each call, so a list kept in a variable
    /// does not show dots laid later.
    /// </summary>
    List<SpriteRenderer> Dots => _p.cont!.Transform.Children.Select(c => c.SceneObject.GetComponent<SpriteRenderer>()!).ToList();
    Bounds Area => _p.DrawAreaI!.Bounds;

    void Press(Vector3 w) { var s = _f.ScreenOf(w); _f.Host.PointerDown(s.X, s.Y); }
    void Move(Vector3 w) { var s = _f.ScreenOf(w); _f.Host.PointerMove(s.X, s.Y); }
    void Release(Vector3 w) { var s = _f.ScreenOf(w); _f.Host.PointerUp(s.X, s.Y); }

    [Fact]
    public void ScribblingOverTheBoxBringsOutTheColouredLettersWhoseNameOpensTheHeart()
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        Assert.True(_p.GooglePlayI!.ActiveSelf);
        Assert.False(_p.AppStoreI!.ActiveSelf);
        var a = Area;
        // Covers the box with level strokes 0.2 apart, close enough for at least one dot to land
        // on each letter's shapes.
        for (var y = a.Min.Y + 0.1f; y < a.Max.Y - 0.6f; y += 0.2f)
            _f.DragWorld(new Vector3(a.Min.X + 0.1f, y, 0), new Vector3(a.Max.X - 0.1f, y, 0), 0.25f);
        _f.Host.Capture(Path.Combine(TouchRenderTests.ShotDir, "Comment_drawn.png"));

        // Every letter shows in its own ink; the rest of the box stays grey.
        var inks = _p.AllParts.Select(p => p.GetComponent<CommentColor>()!.ColorPart).Distinct().ToList();
        Assert.Equal(CommentPuzzle.Code.Length, inks.Count);
        var dots = Dots;
        Assert.All(inks, ink => Assert.Contains(dots, d => d.Color == ink));
        // More than a third of the dots must keep the plain dot's colour; otherwise the letters
        // would not stand out.
        Assert.True(dots.Count(d => d.Color == _p.DotI!.GetComponent<SpriteRenderer>()!.Color) > dots.Count / 3);

        Assert.True(Heart.Instance!.IsLocked);
        _f.TypeCode("CQL DFM PEZ");
        Assert.False(Heart.Instance.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    [Fact]
    public void APressLiftedInTheSameFrameLaysOneDotAndEndsTheStroke()
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        var at = Area.Center with { Z = 0 };
        Press(at);
        Release(at);
        // Press and release both arrive before this one frame, so the puzzle must lay the dot
        // although the finger is already up.
        _f.Host.RunFrame();
        Assert.Single(Dots);
        Assert.False(_p.isPressed);
        // A zero oldPos means that no stroke is open, which is why the move below must not draw a
        // line from the old point.
        Assert.Equal(Vector3.Zero, _p.oldPos);
        Move(at + new Vector3(1, 0, 0));
        _f.Host.RunFrames(2);
        Assert.Single(Dots);
    }

    // A stroke in three points (x, y as fractions of the box: 0 to 1 inside, beyond it outside), one frame each.
    [Theory]
    [InlineData(0.3f, -0.3f, 0.4f, -0.2f, 0.6f, -0.1f, 0)]    // all outside: nothing
    [InlineData(0.4f, 0.5f, 0.4f, 1.3f, 0.4f, 0.83f, -1)]      // out and back: a line across the outside stretch
    public void OnlyPointsInsideTheBoxLayDotsButAReturningStrokeIsJoinedAcrossTheOutside(
        float x1, float y1, float x2, float y2, float x3, float y3, int expected)
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        var a = Area;
        // Turns fractions of the box into world points: 0 is the lower or left edge, 1 the upper
        // or right, and 1.3 lies above the box by 0.3 of its height.
        Vector3 P(float x, float y) => new(a.Min.X + x * a.Size.X, a.Min.Y + y * a.Size.Y, 0);
        Press(P(x1, y1));
        _f.Host.RunFrame();
        Move(P(x2, y2));
        _f.Host.RunFrame();
        Move(P(x3, y3));
        _f.Host.RunFrame();
        Release(P(x3, y3));
        _f.Host.RunFrame();
        if (expected >= 0) { Assert.Equal(expected, Dots.Count); return; }
        // First point, then the last one and a dot every Iteration back to the point outside.
        var back = Vector2.Distance(new(0, P(x2, y2).Y), new(0, P(x3, y3).Y));
        // If the way back were 2 long with an Iteration of 0.5, it would give floor(4) + 1 = 5
        // dots, and 7 with the first and last point. The small addition keeps a quotient such as
        // 3.99999 from being rounded down to 3.
        Assert.Equal(1 + 1 + (int)MathF.Floor(back / _p.Iteration + 1e-4f) + 1, Dots.Count);
        // A dot more than one unit above the box shows that the joining line really runs through
        // the outside.
        Assert.Contains(Dots, d => d.Transform.Position.Y > a.Max.Y + 1f);
    }

    [Fact]
    public void AStrokeAcrossTheMiddleColumnHasNoGap()
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        var y = Area.Center.Y;
        // The stroke needs all three points inside the box, since points outside lay no dots.
        Assert.True(Area.Min.X < -0.6f && Area.Max.X > 0.6f);
        Press(new Vector3(-0.6f, y, 0));
        _f.Host.RunFrame();
        // This point has x = 0. An ended stroke leaves oldPos at zero, so a zero coordinate in the
        // middle of a stroke must not be taken for a missing point.
        Move(new Vector3(0f, y, 0));
        _f.Host.RunFrame();
        Move(new Vector3(0.6f, y, 0));
        _f.Host.RunFrame();
        Release(new Vector3(0.6f, y, 0));
        _f.Host.RunFrame();
        var xs = Dots.Select(d => d.Transform.Position.X).Order().ToList();
        Assert.True(xs[^1] - xs[0] > 1.1f);
        // Each dot is paired with its right neighbour in sorted order, and no pair may be further
        // apart than one Iteration.
        Assert.All(xs.Zip(xs.Skip(1)), pair => Assert.True(pair.Second - pair.First <= _p.Iteration + 1e-3f, $"gap from {pair.First} to {pair.Second}"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADotOnOverlappingShapesTakesTheLaterActiveOne(bool laterActive)
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        var first = _p.AllParts[0];
        var inside = new Vector2(first.Bounds.Center.X, first.Bounds.Center.Y);
        var cover = new SceneObject("Cover", _p.Transform);
        var shape = cover.AddComponent<PolygonCollider2D>();
        shape.Points = [inside + new Vector2(-0.3f, -0.3f), inside + new Vector2(0.3f, -0.3f), inside + new Vector2(0.3f, 0.3f), inside + new Vector2(-0.3f, 0.3f)];
        var ink = new Color(0f, 0f, 0f, 1f);
        cover.AddComponent<CommentColor>().ColorPart = ink;
        // Adding the cover last makes it the later of two overlapping shapes. When active it gives
        // its own ink; when inactive it must be passed over and the first part's ink used.
        _p.AllParts.Add(shape);
        cover.SetActive(laterActive);

        var at = new Vector3(inside.X, inside.Y, 0);
        Press(at);
        Release(at);
        _f.Host.RunFrame();
        Assert.Equal(laterActive ? ink : first.GetComponent<CommentColor>()!.ColorPart, Dots.Single().Color);
    }

    [Fact]
    public void TheClearButtonWipesTheDrawing()
    {
        _p = _f.Enter<CommentPuzzle>("Comment");
        var a = Area;
        _f.DragWorld(new Vector3(a.Min.X + 1, a.Center.Y, 0), new Vector3(a.Max.X - 1, a.Center.Y, 0));
        // Makes sure there is something to wipe, as the empty check below would otherwise pass
        // without the button doing anything.
        Assert.NotEmpty(Dots);
        _f.TapWorld(_p.SceneObject.GetComponentInChildren<CommentClearButton>()!.Transform.Position with { Z = 0 });
        Assert.Empty(Dots);
    }
}
