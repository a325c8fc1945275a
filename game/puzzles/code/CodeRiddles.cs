namespace Tessarim.Game;

// Riddles answered through the code field; what hints each answer is drawn by its template.

public class ASCIIPuzzle : Puzzle
{
    public const string Code = "<3";

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
    }
}

public class CalculatorPuzzle : Puzzle
{
    public const string Code = "xbxxc";

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
    }
}

public class FlatPuzzle : Puzzle
{
    public const string Code = "hqihmfvkpg";

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
    }
}
