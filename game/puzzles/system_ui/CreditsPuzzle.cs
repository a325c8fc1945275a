using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>Won from the credits popup: its heart arms <see cref="WillWin"/>, and this riddle opened then wins.</summary>
public class CreditsPuzzle : Puzzle
{
    public const float WinCheckDelay = 0.6f;
    public static readonly Vector3 LetterAngles = new(0, 0, 270);

    /// <summary>0 idle; 1 while the riddle was opened and is not yet won.</summary>
    public static int State
    {
        get => RunStatic<CreditsPuzzle, int>.Value;
        set => RunStatic<CreditsPuzzle, int>.Value = value;
    }

    /// <summary>Armed by the heart of the credits popup; taken by the riddle when it opens.</summary>
    public static bool WillWin
    {
        get => RunStatic<CreditsPuzzle, bool>.Value;
        set => RunStatic<CreditsPuzzle, bool>.Value = value;
    }

    public SceneObject? LetterI;
    public List<Color> Colors = new();
    /// <summary>World units: half the side of the square the letters are scattered over.</summary>
    public float Area = 4f;

    public override void Init()
    {
        base.Init();
        State = 1;
        var text = Localization.KeyValue("credits", "credits");
        if (LetterI != null)
        {
            var random = GameEngine.Current.Random;
            foreach (var c in text)
            {
                var letter = SceneObject.Instantiate(LetterI, Transform, false);
                letter.SetActive(true);
                if (letter.GetComponent<TextLabel>() is { } label)
                {
                    label.Text = c.ToString();
                    label.Color = Colors[random.Range(0, Colors.Count)];
                }
                letter.Transform.Position = new Vector3(random.Range(-Area, Area), random.Range(-Area, Area), 0);
                letter.Transform.EulerAngles = LetterAngles;
            }
        }
        Tween.Delay(SceneObject, WinCheckDelay, CheckWin);
    }

    void CheckWin()
    {
        if (!WillWin) return;
        WillWin = false;
        Win();
    }

    public override void Win()
    {
        State = 0;
        base.Win();
    }
}

/// <summary>One letter of the credits riddle: a plain draggable piece.</summary>
public class CreditsLetter : DragAndDropBase
{
}
