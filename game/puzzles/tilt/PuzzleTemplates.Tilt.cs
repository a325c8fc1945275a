/*
 * Builds the scene trees and animation controllers of three riddles: the tennis, the guard dog and
 * the heart over the fire. Each builder creates a root carrying its puzzle, hangs the pieces under
 * it, hands the puzzle the references and limits it needs, and returns the root. In the tennis and
 * dog riddles the animation clips also drive the play: their events call the ball or the dog,
 * which passes them on to the puzzle, so changing a clip's timing changes the difficulty.
 */
using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// Templates of the riddles solved by tilting and swinging the phone.
public static partial class PuzzleTemplates
{
    // ---- tennis ----

    static SceneObject BuildGyroscope(Transform? parent)
    {
        var root = Root<GyroscopePuzzle>("Gyroscope", parent);
        var puzzle = root.GetComponent<GyroscopePuzzle>()!;
        AddSprite(Piece("Court", root, new Vector3(0, -1f, 0), 1.1f), "tennis_court", Color.White, 2);
        AddSprite(Piece("Opponent", root, new Vector3(0, 5.3f, 0), 0.9f), "tennis_opponent", Color.White, 4);
        var racket = Piece("Racket", root, new Vector3(1.7f, -6.9f, 0), 0.9f);
        AddSprite(racket, "racket", Color.White, 8);
        puzzle.RacketI = racket;

        // Shared by the ball, the heart and the first key of the flight, so a shot begins where
        // the ball already stands.
        var start = new Vector3(0.4f, 4.6f, 0);
        var ball = Piece("Ball", root, start);
        var picture = Piece("Picture", ball, Vector3.Zero);
        AddSprite(picture, "tennis_ball", Color.White, 20);
        var ps = Sparks(Piece("Particles", ball, Vector3.Zero), new Color(0.9f, 0.95f, 0.5f, 1f), 21, radius: 0.3f);
        // No steady stream: particles come only from the Emit calls, 100 for a return and 10 for a
        // bounce.
        ps.EmissionRateOverTime = 0f;
        ps.StartLifetime = new MinMax(0.3f, 0.7f);
        ps.StartSpeed = new MinMax(2f, 6f);
        ps.StartSize = new MinMax(0.08f, 0.2f);
        var b = ball.AddComponent<GyroscopeBall>();
        b.parent = puzzle;
        b.PictureI = picture;
        b.ParticleI = ps;
        ball.AddComponent<Animator>().Controller = BallFlight(start);
        puzzle.BallI = b;
        puzzle.ForceTrigger = 3f;
        // After three returns in a row, the fourth shot carries the heart.
        puzzle.NumShootsToWin = 3;
        // Unlocked from the start: the riddle only shows it, riding a shot.
        PlaceHeart(root, start, 0.9f, locked: false);
        return root;
    }

    // From the opponent down to the racket and past it; the zone is the stretch around the racket.
    static AnimatorController BallFlight(Vector3 start)
    {
        var fly = new AnimationClip("Fly", 2f);
        // At 1.4 s the ball is at (1.5, -5.9), close to the racket at (1.7, -6.9); the last
        // stretch carries it past.
        fly.PositionX("", (0f, start.X), (1.4f, 1.5f), (2f, 2.1f));
        fly.PositionY("", (0f, start.Y), (1.4f, -5.9f), (2f, -11.5f));
        fly.Scale("", (0f, 0.45f), (1.4f, 1.25f), (2f, 1.5f));
        fly.AddEvent<GyroscopeBall>(0f, "BallStart", x => x.BallStart());
        // The swing counts from 1.1 s to 1.6 s, half a second around the racket key at 1.4 s.
        fly.AddEvent<GyroscopeBall>(1.1f, "BallInTheRacket", x => x.BallInTheRacket());
        fly.AddEvent<GyroscopeBall>(1.6f, "BallOutTheRacket", x => x.BallOutTheRacket());
        // Reached only when no swing has disabled the animator on the way.
        fly.AddEvent<GyroscopeBall>(2f, "BallMissed", x => x.BallMissed());
        var c = new AnimatorController().AddTrigger("Play").AddTrigger("Stop");
        c.AddState("Idle");
        var flying = c.AddState("Fly", fly);
        var stopped = c.AddState("Stopped");
        // Stop first: a stop left over from a return is used up before the next shot flies.
        c.AddAnyStateTransition(stopped).WhenTrigger("Stop");
        // After a miss the animator is still in Fly, so the next shot has to be able to enter the
        // same state again.
        c.AddAnyStateTransition(flying).WhenTrigger("Play").CanTransitionToSelf = true;
        return c;
    }

    // ---- the guard dog ----

    static SceneObject BuildGyroscope3(Transform? parent)
    {
        var root = Root<Gyroscope3Puzzle>("Gyroscope3", parent);
        var puzzle = root.GetComponent<Gyroscope3Puzzle>()!;
        var dogObject = Piece("Dog", root, new Vector3(0, 2.6f, 0), 1.3f);
        // The names Awake, Asleep and Zzz are the paths the clips animate; renaming a piece here
        // means renaming it in DogMoods and Looks too.
        AddSprite(Piece("Awake", dogObject, Vector3.Zero), "dog_awake", Color.White, 10);
        var asleep = Piece("Asleep", dogObject, Vector3.Zero);
        AddSprite(asleep, "dog_asleep", Color.White, 10);
        asleep.SetActive(false);
        var zzz = Piece("Zzz", dogObject, new Vector3(1.2f, 1.2f, 0));
        AddLabel(zzz, "Z z z", 0.6f, Ink, order: 12);
        zzz.SetActive(false);
        // Gives the dog an area to press, which its OnMouseDown turns into DogTouched.
        dogObject.AddComponent<BoxCollider2D>().Size = new Vector2(3.4f, 2.8f);
        var dog = dogObject.AddComponent<Gyroscope3Dog>();
        dog.puzzleInstance = puzzle;
        dogObject.AddComponent<Animator>().Controller = DogMoods();
        puzzle.DogI = dog;
        // In units of gravity: a still phone tipped about 8.6 degrees reads 0.15 on one axis, the
        // most that still counts as flat.
        puzzle.Limit = 0.15f;
        PlaceHeart(root, new Vector3(0, -4.2f, 0), 1.4f);
        return root;
    }

    // Awake and asleep both look at the phone now and then; an attack barks and goes back to watching.
    static AnimatorController DogMoods()
    {
        var watch = new AnimationClip("Watch", 1.5f, loop: true);
        Looks(watch, awake: true);
        watch.ScaleY("Awake", (0f, 1f), (0.75f, 1.04f), (1.5f, 1f));
        // One look per 1.5 s loop, so a phone laid flat may go unnoticed for up to that long.
        watch.AddEvent<Gyroscope3Dog>(1.2f, "CheckLayDown", d => d.CheckLayDown());

        var sleep = new AnimationClip("Sleep", 1.5f, loop: true);
        Looks(sleep, awake: false);
        sleep.PositionY("Zzz", (0f, 1.1f), (0.75f, 1.4f), (1.5f, 1.1f));
        // Looking in sleep as well is what wakes the dog and locks the heart again once the phone
        // is picked up.
        sleep.AddEvent<Gyroscope3Dog>(1.2f, "CheckLayDown", d => d.CheckLayDown());

        var attack = new AnimationClip("Attack", 0.8f);
        Looks(attack, awake: true);
        attack.Scale("Awake", (0f, 1f), (0.2f, 1.18f), (0.5f, 0.95f), (0.8f, 1f));
        attack.AddEvent<Gyroscope3Dog>(0.1f, "Bark", d => d.Bark());

        var c = new AnimatorController().AddTrigger("Sleep").AddTrigger("Attack");
        var watching = c.AddState("Watch", watch);
        var sleeping = c.AddState("Sleep", sleep);
        var attacking = c.AddState("Attack", attack);
        c.AddAnyStateTransition(sleeping).WhenTrigger("Sleep");
        c.AddAnyStateTransition(attacking).WhenTrigger("Attack");
        // The attack clip never looks at the phone, so without this way back the checks would
        // stop.
        attacking.AddTransition(watching).AfterExitTime(1f);
        return c;
    }

    static void Looks(AnimationClip clip, bool awake)
    {
        // Every clip sets all three pieces, so entering a mood undoes whatever the previous one
        // showed.
        clip.Active("Awake", (0f, awake));
        clip.Active("Asleep", (0f, !awake));
        clip.Active("Zzz", (0f, !awake));
    }

    // ---- the heart over the fire ----

    static SceneObject BuildGyroscope5(Transform? parent)
    {
        var root = Root<Gyroscope5Puzzle>("Gyroscope5", parent);
        var puzzle = root.GetComponent<Gyroscope5Puzzle>()!;
        puzzle.LimitY = 6f;
        // Longer than an unattended fall: at a steady reading of -1 and a speed of 1.5, the heart
        // covers the 6 units to the limit in 4 s.
        puzzle.TimeWin = 10f;
        // Upright, the heart reaches the fire in 4 s: time enough to lay the phone down.
        puzzle.Speed = 1.5f;
        AddSprite(Piece("Fire", root, new Vector3(0, -8.3f, 0)), "fire", Color.White, 6);
        // Both lines are drawn from LimitY, so it must be set before them. The puzzle compares the
        // heart's position, not its edge, so the picture overlaps a line before the fail.
        AddSprite(Piece("Floor", root, new Vector3(0, -puzzle.LimitY, 0)), "dash_line", new Color(1f, 0.55f, 0.25f, 0.9f), 4);
        AddSprite(Piece("Ceiling", root, new Vector3(0, puzzle.LimitY, 0)), "dash_line", new Color(0.45f, 0.7f, 0.95f, 0.9f), 4);
        PlaceHeart(root, Vector3.Zero, 1.3f);
        return root;
    }
}
