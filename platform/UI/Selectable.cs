using Tessarim.Engine;

namespace Tessarim.UI;

/// <summary>A list of listeners added and removed at run time; removing during a call is safe.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value) { foreach (var a in _listeners.ToArray()) a(value); }
}

/// <summary>Press tints of a selectable's target graphic, multiplied into its colour.</summary>
public record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.784f, 0.784f, 0.784f, 1f), new Color(0.784f, 0.784f, 0.784f, 0.5f));
}

public enum SelectionTransition { None, ColorTint }

/// <summary>
/// Base of the widgets that take input. A non-interactable one (or one under a non-interactable
/// canvas group) still catches presses on its graphics but does nothing with them.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    [NonCopied] bool _pressed;

    public bool IsPressed => _pressed;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();
    protected internal override void OnEnable() => ApplyTint();
    protected internal override void OnDisable() { _pressed = false; ApplyTint(); }
    protected internal override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    public void ApplyTint()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (!TargetGraphic.Alive()) return;
        if (Transition != SelectionTransition.ColorTint || !IsActiveAndEnabled) { TargetGraphic!.Tint = Color.White; return; }
        var c = !IsInteractable() ? Colors.DisabledColor : _pressed ? Colors.PressedColor : Colors.NormalColor;
        var m = Colors.ColorMultiplier;
        TargetGraphic!.Tint = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }
}

/// <summary>Clicks when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its check mark shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? Graphic;
    /// <summary>The new state.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>The toggle itself, after its state changed.</summary>
    public UiEvent<Toggle> OnToggleChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowMark(); return; }
        _isOn = value;
        ShowMark();
        if (!notify) return;
        OnValueChanged.Invoke(value);
        OnToggleChanged.Invoke(this);
    }

    void ShowMark() { if (Graphic.Alive()) Graphic!.Fade = _isOn ? 1f : 0f; }

    protected internal override void OnEnable() { base.OnEnable(); ShowMark(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }
}
