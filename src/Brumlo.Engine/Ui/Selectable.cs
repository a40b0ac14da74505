using System.Numerics;

namespace Brumlo.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control a finger, the mouse or a bound key can press: buttons and sliders. Shows hover and
/// press feedback on its target graphic (the image on its own object unless set).
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    public bool Enabled = true;
    public Graphic? TargetGraphic;
    public Color HighlightedTint = new(1.12f, 1.12f, 1.12f);
    public Color PressedTint = new(0.72f, 0.72f, 0.76f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Scale of the drawn control while pressed.</summary>
    public float PressedScale = 0.94f;
    /// <summary>Takes the keyboard and gamepad focus (off for backdrops that close a panel when tapped).</summary>
    public bool Focusable = true;
    /// <summary>Object names the focus moves to instead of the nearest control that way; empty: by position.</summary>
    public string NavUp = "", NavDown = "", NavLeft = "", NavRight = "";

    internal int pressCount;
    internal bool hovered;

    public bool IsInteractive => Enabled && Interactable && IsAlive && GameObject.ActiveInHierarchy;
    public bool IsPressed => pressCount > 0;

    public SelectionState State =>
        !(Enabled && Interactable) ? SelectionState.Disabled
        : pressCount > 0 ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Color Tint => State switch
    {
        SelectionState.Highlighted => HighlightedTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Disabled => DisabledTint,
        _ => Color.White,
    };

    internal Graphic? Graphic => TargetGraphic ?? GameObject.GetComponent<Graphic>();

    /// <summary>A pointer (finger, mouse or bound key) went down on the control.</summary>
    internal virtual void PointerDown(Vector2 screen, bool fromKey) { }
    /// <summary>The pointer that pressed the control moved.</summary>
    internal virtual void PointerDrag(Vector2 screen) { }
    /// <summary>The pointer went up; <paramref name="click"/> when it was still over the control.</summary>
    internal virtual void PointerUp(bool click) { }

    protected internal override void OnAttach() => World!.Ui.Register(this);
    protected internal override void OnDetach() => World?.Ui.Unregister(this);
}

/// <summary>
/// A button: press and release as the pointer goes down and up, click when it goes up over the
/// button. Each sends the bound calls (scene data) and raises the events (code).
/// </summary>
public sealed class Button : Selectable
{
    public List<UiCall> OnClick = new();
    public List<UiCall> OnPress = new();
    public List<UiCall> OnRelease = new();

    public event Action? Clicked, Pressed, Released;

    internal override void PointerDown(Vector2 screen, bool fromKey)
    {
        foreach (var c in OnPress) c.Invoke(this, null);
        Pressed?.Invoke();
    }

    internal override void PointerUp(bool click)
    {
        foreach (var c in OnRelease) c.Invoke(this, null);
        Released?.Invoke();
        if (click && IsInteractive) Click();
    }

    /// <summary>Runs the click calls as a tap on the button would.</summary>
    public void Click()
    {
        foreach (var c in OnClick) c.Invoke(this, null);
        Clicked?.Invoke();
    }

    protected internal override void OnCloned(Component source)
    {
        OnClick = OnClick.Select(c => c.Copy()).ToList();
        OnPress = OnPress.Select(c => c.Copy()).ToList();
        OnRelease = OnRelease.Select(c => c.Copy()).ToList();
        Clicked = Pressed = Released = null;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A slider with a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 … 1 by
/// default), dragged by a pointer; a change sends the bound calls with the value (or their fixed
/// argument). Draws itself: a rounded track, the filled part and a knob.
/// </summary>
public sealed class Slider : Selectable
{
    float value;
    public float MinValue = 0f, MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public List<UiCall> OnValueChanged = new();
    public event Action<float>? ValueChanged;

    public Color TrackColor = new(0f, 0f, 0f, 0.45f);
    public Color FillColor = Color.Parse("#4fc3f7");
    public Color KnobColor = Color.White;
    public bool ShowKnob = true;
    /// <summary>Height of the track as a fraction of the slider's shorter side.</summary>
    public float TrackThickness = 0.45f;

    /// <summary>A slider shown as a bar (Interactable false) keeps its colours.</summary>
    public Slider() => DisabledTint = Color.White;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 … 1 along the slider.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (!notify || World == null) return;
        foreach (var c in OnValueChanged) c.Invoke(this, value);
        ValueChanged?.Invoke(value);
    }

    internal override void PointerDown(Vector2 screen, bool fromKey) { if (!fromKey) PointerDrag(screen); }

    public bool IsHorizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    /// <summary>A tenth of the range (one step for whole numbers) up or down, as a focused slider's arrow keys do.</summary>
    public void StepBy(float sign)
    {
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        if (Direction is SliderDirection.RightToLeft) sign = -sign;
        Value = value + MathF.Sign(sign) * step;
    }

    internal override void PointerDrag(Vector2 screen)
    {
        if (World == null || !World.Ui.ToLocal(Transform, screen, out var local, out var rect)) return;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal ? (local.X - rect.X) / rect.Width : (local.Y - rect.Y) / rect.Height;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }

    internal void Draw(UiDrawList list, Rect rect, Color tint)
    {
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float thick = (horizontal ? rect.Height : rect.Width) * TrackThickness;
        var track = horizontal
            ? new Rect(rect.X, rect.Center.Y - thick / 2, rect.Width, thick)
            : new Rect(rect.Center.X - thick / 2, rect.Y, thick, rect.Height);
        list.Shape(UiShape.RoundedRect, track, TrackColor * tint, thick / 2, 0);
        float t = Math.Clamp(NormalizedValue, 0, 1);
        var fill = Direction switch
        {
            SliderDirection.LeftToRight => track with { Width = track.Width * t },
            SliderDirection.RightToLeft => track with { X = track.Max.X - track.Width * t, Width = track.Width * t },
            SliderDirection.BottomToTop => track with { Height = track.Height * t },
            _ => track with { Y = track.Max.Y - track.Height * t, Height = track.Height * t },
        };
        if (t > 0) list.Shape(UiShape.RoundedRect, fill, FillColor * tint, thick / 2, 0);
        if (!ShowKnob) return;
        var at = Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(fill.Max.X, track.Center.Y),
            SliderDirection.RightToLeft => new Vector2(fill.X, track.Center.Y),
            SliderDirection.BottomToTop => new Vector2(track.Center.X, fill.Max.Y),
            _ => new Vector2(track.Center.X, fill.Y),
        };
        float r = MathF.Min(rect.Width, rect.Height) / 2;
        list.Ellipse(at + new Vector2(0, -r * 0.12f), r, new Color(0, 0, 0, 0.25f) * tint);
        list.Ellipse(at, r, KnobColor * tint);
        list.Ring(at, r, MathF.Max(2, r * 0.18f), FillColor * tint);
    }

    protected internal override void OnCloned(Component source)
    {
        OnValueChanged = OnValueChanged.Select(c => c.Copy()).ToList();
        ValueChanged = null;
    }
}
