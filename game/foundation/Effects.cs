/*
 * Places, crops and animates objects on screen. ScreenCoordinates and Position each set a world
 * position on start, one from a viewport point, the other by scaling for the screen size, while
 * CroppedSprite rebuilds its sprite when a property is set. AnimatedTexture steps through its
 * textures in Update and raises OnComplete at the end of each pass. AnimationManager gathers such
 * flip-books from its children in Awake, leaves one active, swaps them in Play and passes their
 * completion on under the current name.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Keeps its object at a viewport point of the main camera (0..1 on each axis), at its own z.</summary>
public class ScreenCoordinates : Behaviour
{
    public Vector2 Position;

    protected override void Start() => UpdatePosition();

    public void SetPosition(Vector2 viewport)
    {
        Position = viewport;
        UpdatePosition();
    }

    /// <summary>
    /// Runs on start and on request only, so call it again after the camera moves. Without a main
    /// camera the object stays where it is.
    /// </summary>
    public void UpdatePosition()
    {
        if (Camera.Main is not { } cam) return;
        var w = cam.ViewportToWorldPoint(new Vector3(Position, 0));
        Transform.Position = new Vector3(w.X, w.Y, Transform.Position.Z);
    }
}

/// <summary>Shows the lower-left fraction <see cref="Crop"/> of <see cref="SpriteToCrop"/>.</summary>
public class CroppedSprite : Behaviour
{
    public Sprite? SpriteToCrop;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 crop = Vector2.One;

    public Vector2 Crop
    {
        get => crop;
        set
        {
            crop = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            ReCrop();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            ReCrop();
        }
    }

    /// <summary>
    /// Cuts from the source rectangle, not from the last result, so repeated crops do not add up: a
    /// 64 by 32 source with crop (0.5, 1) gives 32 by 32 from the same corner. Writing the public
    /// fields directly changes nothing on screen until Crop or Pivot is set.
    /// </summary>
    void ReCrop()
    {
        if (SpriteToCrop is not { } src) return;
        var r = src.Rect;
        var rect = new PixelRect(r.X, r.Y, r.Width * crop.X, r.Height * crop.Y);
        SceneObject.GetOrAddComponent<SpriteRenderer>().Sprite = Sprite.Create(src.Texture, rect, pivot, src.PixelsPerUnit);
    }
}

public enum PositionType { Absolute = 0, Relative = 1, Percentage = 2 }
public enum PositionRelative { Top = 0, TopLeft = 1, TopRight = 2, Center = 3, Bottom = 4, BottomLeft = 5, BottomRight = 6, Left = 7, Right = 8 }

/// <summary>Scales a world position laid out for a 480 × 320 screen to the real one.</summary>
public class Position : Behaviour
{
    public static int screenWidthMin = 480;
    public static int screenHeightMin = 320;

    public PositionType type;
    public PositionRelative relativeTo = PositionRelative.Center;

    protected override void Start()
    {
        if (type != PositionType.Percentage) return;
        var screen = GameEngine.Current.Screen;
        Log.Info(screen.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = Transform.Position;
        // Equals p.X * width / 480 and p.Y * height / 320: on a 960 wide screen x = 2 becomes 4.
        // It multiplies the current position, so a second run would scale it again.
        Transform.Position = new Vector3(
            p.X + p.X * (screen.Width - screenWidthMin) / screenWidthMin,
            p.Y + p.Y * (screen.Height - screenHeightMin) / screenHeightMin,
            p.Z);
    }
}

/// <summary>A flip-book of textures paced against 60 frames a second.</summary>
public class AnimatedTexture : Behaviour
{
    public Texture2D[] Frames = Array.Empty<Texture2D>();
    public float FPS = 60;
    public bool IsLooped = true;
    public bool IsPaused;
    public int frame, index;

    public event Action? OnComplete;

    /// <summary>
    /// With 4 frames this goes 0, 0.25, 0.5, 0.75 and back to 0, because index wraps within the
    /// same update.
    /// </summary>
    public float Percentage => Frames.Length == 0 ? 0 : index / (float)Frames.Length;

    protected override void Update()
    {
        if (IsPaused || Frames.Length == 0) return;
        // Number of updates each texture stays up, truncated: 30 gives 2, and so does 24 (2.5).
        // Above 60 it is 0, which the next test catches before the modulo would divide by zero.
        var step = (int)(60 / FPS);
        if (step == 0 || frame % step == 0)
        {
            Show(Frames[index]);
            index++;
            if (index >= Frames.Length)
            {
                // The wrap comes before the event, so handlers see index 0. The last texture stays
                // visible when a clip that does not loop pauses here.
                index = 0;
                animationCompleted();
                if (!IsLooped) IsPaused = true;
            }
        }
        frame++;
    }

    /// <summary>
    /// A SpriteRenderer takes precedence over a quad; with neither, nothing is drawn but the
    /// counters still advance.
    /// </summary>
    void Show(Texture2D tex)
    {
        if (GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = Sprite.Create(tex);
        else if (GetComponent<MeshQuadRenderer>() is { } quad) quad.MainTexture = tex;
    }

    public void animationCompleted() => OnComplete?.Invoke();

    public void Play()
    {
        Reset();
        SceneObject.SetActive(true);
        IsPaused = false;
    }

    public void Reset()
    {
        frame = 0;
        index = 0;
        if (Frames.Length > 0) Show(Frames[0]);
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
    public void Active() => SceneObject.SetActive(true);

    /// <summary>
    /// Also pauses, so Active alone brings back a still picture; Play or Resume sets it moving
    /// again.
    /// </summary>
    public void Deactive()
    {
        SceneObject.SetActive(false);
        IsPaused = true;
    }
}

/// <summary>Switches between the flip-books on its direct children, one shown at a time.</summary>
public class AnimationManager : VTBehaviour
{
    public string CurrentAnimation = "";
    public float FPS;
    public AnimatedTexture? curAnim;
    public List<AnimatedTexture> animations = new();

    public event Action<string>? OnComplete;

    protected override void Awake()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<AnimatedTexture>() is not { } anim) continue;
            animations.Add(anim);
            anim.OnComplete += ChildCompleted;
            child.SceneObject.SetActive(false);
            if (FPS > 0) anim.FPS = FPS;
        }
        if (animations.Count == 0) return;
        // An empty or unknown name falls back to the first flip-book found, and CurrentAnimation
        // is then rewritten to match the one shown.
        curAnim = (string.IsNullOrEmpty(CurrentAnimation) ? null : GetAnimation(CurrentAnimation)) ?? animations[0];
        CurrentAnimation = curAnim.SceneObject.Name;
        curAnim.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Reports the manager's current name, not the child that raised the event.
    /// </summary>
    void ChildCompleted() => OnComplete?.Invoke(CurrentAnimation);

    public void Play(string name)
    {
        var previous = curAnim;
        var go = FindChildByName(name);
        if (go == null)
            Log.Error("Can't find animation: " + name + " " + SceneObject);
        else if (GetAnimation(name) is { } anim)
        {
            curAnim = anim;
            anim.Play();
            CurrentAnimation = name;
        }
        // Hides the old flip-book only if another took over: an unknown name leaves the current
        // one showing, and replaying the same name restarts it without hiding it.
        if (previous != null && previous != curAnim) previous.SceneObject.SetActive(false);
    }

    public AnimatedTexture? GetAnimation(string name)
    {
        var t = Transform.Find(name);
        if (t == null)
        {
            Log.Error("No animation named " + name + " in " + SceneObject);
            return null;
        }
        var anim = t.SceneObject.GetComponent<AnimatedTexture>();
        if (anim == null) Log.Error("No component AnimatedTexture found in animation: " + name + " in " + SceneObject);
        return anim;
    }

    public void Pause() => curAnim?.Pause();
    public void Resume() => curAnim?.Resume();

    protected override void OnDestroy()
    {
        // Undoes the subscriptions made in Awake, so a flip-book that outlives the manager no
        // longer calls into it.
        foreach (var a in animations) a.OnComplete -= ChildCompleted;
    }
}
