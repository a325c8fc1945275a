using Tessarim.Engine;

namespace Tessarim.Game;

public static partial class PuzzleTemplates
{
    /// <summary>Path of a level's template.</summary>
    public static string PathOf(string puzzleName) => "Puzzles/" + puzzleName + "Puzzle";

    static partial void RegisterRiddles(ResourceStore store)
    {
        store.RegisterTemplate(PathOf("DragAndDrop"), BuildDragAndDrop);
        store.RegisterTemplate(PathOf("First"), BuildFirst);
        store.RegisterTemplate(PathOf("Credits"), BuildCredits);
        store.RegisterTemplate(PathOf("ASCII"), BuildASCII);
        store.RegisterTemplate(PathOf("Calculator"), BuildCalculator);
        store.RegisterTemplate(PathOf("Flat"), BuildFlat);
        store.RegisterTemplate(PathOf("Flute"), BuildFlute);
        store.RegisterTemplate(PathOf("Microphone"), BuildMicrophone);
        store.RegisterTemplate(PathOf("Music"), BuildMusic);
        store.RegisterTemplate(PathOf("MouseUp"), BuildMouseUp);
    }
}
