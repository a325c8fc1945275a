using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>One entry of the authored level order; only the name is read.</summary>
public sealed class ListItemExample
{
    public int Order;
    public int Difficulty;
    public bool IsEnabled = true;
    public int Id;
    public string PuzzleName = "";
    public string Description = "";
}

/// <summary>The authored order of the levels, on the level page's object.</summary>
public sealed class PuzzleList : Component
{
    public List<ListItemExample> OrderedList = new();
    public List<ListItemExample> OrderedListAndroid = new();
}
