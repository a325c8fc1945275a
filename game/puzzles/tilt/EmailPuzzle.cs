/*
 * Moves the two halves of an address every frame towards mirrored places that the phone's sideways
 * acceleration sets, while the typed answer is registered in codes at Init.
 */
using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>An address in two halves that the sideways tilt pulls apart; a strong tilt either way joins them. The answer is typed.</summary>
public class EmailPuzzle : Puzzle
{
    public const string Answer = "jcleumaj";

    public SceneObject? EmailI;
    public SceneObject? TessarimComI;
    public float DecalX = 3f;
    public float Smooth = 8f;
    public float MaxX = 0.5f;
    public Vector2 speedEmail;
    public Vector2 speedTessarimCom;

    public override void Init()
    {
        codes.Add(Answer);
        base.Init();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (EmailI == null || TessarimComI == null) return;
        var a = Sensors.Acceleration;
        var t = a.X;
        // At or beyond MaxX in either direction t becomes 1, which makes d 0 and brings both
        // halves to x 0.
        if (MathF.Abs(t) >= MaxX)
        {
            Log.Info("snap");
            t = 1f;
        }
        // With DecalX 3, a level phone gives 3 and t = 0.2 gives 2.4; t = -0.4 widens it to 4.2. A
        // positive Z swaps the halves' sides.
        var d = DecalX * (1f - t);
        if (a.Z > 0f) d = -d;
        // Covers one part in Smooth of the remaining distance per frame, so the halves glide and
        // slow down as they arrive.
        speedEmail = new Vector2((d - EmailI.Transform.Position.X) / Smooth, 0f);
        speedTessarimCom = new Vector2((-d - TessarimComI.Transform.Position.X) / Smooth, 0f);
        EmailI.Transform.Translate(speedEmail.X, 0f, 0f);
        TessarimComI.Transform.Translate(speedTessarimCom.X, 0f, 0f);
    }
}
