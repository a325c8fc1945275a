using System.Globalization;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

/// <summary>A guard dog: whenever its animation checks, a phone lying flat and still puts it to sleep and frees the heart.</summary>
public class Gyroscope3Puzzle : Puzzle
{
    public float Limit = 0.15f;
    public Gyroscope3Dog? DogI;

    Animator? DogAnimator => DogI?.GetComponent<Animator>();

    public override void Init()
    {
        base.Init();
        if (Sensors.Motion is { } m) m.GyroEnabled = true;
    }

    public void CheckLayDown()
    {
        if (!IsInGame) return;
        var a = Sensors.Acceleration;
        float x = MathF.Abs(a.X), y = MathF.Abs(a.Y), z = MathF.Abs(a.Z);
        Log.Info(F(x) + " " + F(y) + " " + F(z));
        // Only a reading above 1 + Limit fails on z; lying flat rests on x and y.
        if (x <= Limit && y <= Limit && z - 1f <= Limit)
        {
            DogI?.Sleep();
            Heart.Instance?.Unlock();
        }
        else
        {
            DogI?.Attack();
            Heart.Instance?.Lock();
        }
    }

    public void DogTouched()
    {
        if (!IsInGame) return;
        DogI?.Attack();
        Heart.Instance?.Lock();
    }

    public override void PopupHintShown()
    {
        base.PopupHintShown();
        if (DogAnimator is { } a) a.Enabled = false;
    }

    public override void PopupHintHidden()
    {
        base.PopupHintHidden();
        if (DogAnimator is { } a) a.Enabled = true;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The dog: its animation barks and asks the riddle to check the phone; a touch wakes it.</summary>
public class Gyroscope3Dog : Behaviour
{
    public bool IsSleeping;
    public Gyroscope3Puzzle? puzzleInstance;
    public AudioSource? sdDog;

    Animator? Anim => GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (sdDog != null) return;
        sdDog = Singleton.Instance?.GetSound("dog");
        if (sdDog != null) sdDog.volume = 0.5f;
    }

    public void Bark() => sdDog?.Play();

    public void CheckLayDown() => puzzleInstance?.CheckLayDown();

    public void Sleep()
    {
        Log.Info("Sleep");
        if (IsSleeping) return;
        IsSleeping = true;
        Anim?.ResetTrigger("Attack");
        Anim?.SetTrigger("Sleep");
    }

    public void Attack()
    {
        Log.Info("Attack");
        if (!IsSleeping) return;
        IsSleeping = false;
        Anim?.ResetTrigger("Sleep");
        Anim?.SetTrigger("Attack");
    }

    protected override void OnMouseDown() => puzzleInstance?.DogTouched();
}
