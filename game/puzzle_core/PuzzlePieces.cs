using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>The code button of the running puzzle: opens the code keyboard.</summary>
public class CodeButton : Behaviour
{
    public static CodeButton? Instance
    {
        get => RunStatic<CodeButton, CodeButton>.Value;
        set => RunStatic<CodeButton, CodeButton>.Value = value;
    }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() => RunStatic<CodeButton, CodeButton>.ClearIf(this);

    public void Tap()
    {
        Puzzle.Instance?.TapCode();
        Singleton.Instance!.PlayTapSound();
    }
}

/// <summary>The collider side of the code button: a press begun and released over it taps the button.</summary>
public class ButtonCode : Behaviour
{
    protected override void OnMouseUpAsButton() => CodeButton.Instance?.Tap();
}

/// <summary>A light bulb placed in a level; it carries data only.</summary>
public class LightBulb : Behaviour
{
    public int Id;
    public Sprite? SpriteFound;
}

/// <summary>An openable box holding a heart; touching it once opened wins.</summary>
public class Box : Behaviour
{
    public static Box? Instance
    {
        get => RunStatic<Box, Box>.Value;
        set => RunStatic<Box, Box>.Value = value;
    }

    public SceneObject? HeartI;
    public ParticleSystem? ParticleI;
    public bool IsOpened;
    public Vector2 oldLocalPos;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() => RunStatic<Box, Box>.ClearIf(this);

    protected override void Start()
    {
        if (GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
        oldLocalPos = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    public void Open()
    {
        if (IsOpened) return;
        if (GetComponent<BoxCollider2D>() is { } box) box.Enabled = true;
        Singleton.Instance!.GetSound(Heart.FeedbackSound).Play();
        IsOpened = true;
        if (ParticleI != null)
        {
            ParticleI.SceneObject.SetActive(true);
            ParticleI.Play();
        }
        if (HeartI != null) Tween.Scale(HeartI, new Vector3(1.1f), 0.2f).SetEase(Ease.InOutCirc).SetPingPong();
    }

    protected override void OnMouseDown()
    {
        if (!IsOpened) return;
        Puzzle.Instance?.Win();
        if (GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
        Enabled = false;
    }

    public void WrongCode()
    {
        Tween.Cancel(SceneObject);
        Tween.MoveLocalX(SceneObject, oldLocalPos.X - 0.1f, 0.1f).SetEase(Ease.InOutQuad).SetPingPong(3);
    }
}

/// <summary>
/// Placeholders of a level's template: each makes the shared piece from its own template when it
/// wakes and gives it the placement the level designer gave the placeholder.
/// </summary>
public abstract class PieceDummy : Behaviour
{
    /// <summary>Makes the piece at the placeholder's world placement, under the placeholder's parent.</summary>
    /// <param name="localScale">the piece's local scale under its new parent; none keeps the template's own</param>
    protected SceneObject Place(Template? template, Vector3 worldPosition, Vector3? localScale)
    {
        if (template == null) throw new InvalidOperationException(SceneObject.Name + " has no template to place");
        var piece = SceneObject.Instantiate(template);
        var ownScale = piece.Transform.LocalScale;
        piece.Transform.Position = worldPosition;
        piece.Transform.Rotation = Transform.Rotation;
        if (Transform.Parent != null) piece.Transform.SetParent(Transform.Parent, true);
        piece.Transform.LocalScale = localScale ?? ownScale;
        return piece;
    }
}

public class HeartDummy : PieceDummy
{
    public Template? HeartPrefab;
    public bool IsLocked = true;
    public bool IsHidden;

    protected override void Awake()
    {
        var heart = Place(HeartPrefab, Transform.Position, Transform.LocalScale).GetComponent<Heart>()!;
        heart.Init();
        heart.IsLocked = IsLocked;
        heart.IsHidden = IsHidden;
        SceneObject.SetActive(false);
    }
}

public class BoxDummy : PieceDummy
{
    public Template? HeartPrefab;

    protected override void Awake()
    {
        // Ten units nearer the camera along the placeholder's own axes, so the heart sits in front of the box.
        var position = Transform.Position + Vector3.Transform(new Vector3(0, 0, -10), Transform.Rotation);
        var heart = Place(HeartPrefab, position, Transform.LocalScale * 1.5f).GetComponent<Heart>()!;
        heart.Init();
        heart.Lock();
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}

public class CodeButtonDummy : PieceDummy
{
    public Template? CodeButtonPrefab;

    protected override void Awake()
    {
        var p = Transform.Position;
        Place(CodeButtonPrefab, new Vector3(p.X, p.Y, -40), null);
        SceneObject.SetActive(false);
    }
}

public class LightBulbDummy : PieceDummy
{
    public int Id;
    public Template? LightBulbPrefab;

    protected override void Awake()
    {
        var bulb = Place(LightBulbPrefab, Transform.Position, Transform.LocalScale).GetComponent<LightBulb>()!;
        bulb.Id = Id;
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// Shows this object's pictures only while the running riddle plays: not while it is paused (the hint popup), and
/// with <see cref="NeedsRiddle"/> not without one in game either.
/// </summary>
public class VisibleWhilePlaying : Behaviour
{
    public bool NeedsRiddle;
    [NonCopied] bool? _shown;

    protected override void Update()
    {
        var on = NeedsRiddle ? Puzzle.Instance is { IsInGame: true, IsPaused: false } : Puzzle.Instance is not { IsPaused: true };
        if (_shown == on) return;
        _shown = on;
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>()) r.Enabled = on;
    }
}
