using System.Numerics;

namespace Brumlo.Engine;

// Keyboard and gamepad focus: one focused control, moved by directions to the nearest control
// that way on screen, pressed by confirm; the back key clicks the panel's back control.
public sealed partial class UiSystem
{
    readonly List<FocusScope> scopes = new();
    readonly List<Selectable> focusList = new();
    readonly Dictionary<FocusScope, Selectable> scopeFocus = new();
    Selectable? focused, rootFocus, confirmHeld;
    FocusScope? activeScope;
    Vector2 navHeld;
    float repeatAt;
    bool focusShown;

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    internal void Register(FocusScope s) => scopes.Add(s);
    internal void Unregister(FocusScope s) { scopes.Remove(s); scopeFocus.Remove(s); if (activeScope == s) activeScope = null; }

    /// <summary>The control that confirm presses, or null.</summary>
    public Selectable? Focused => focused;
    /// <summary>The shown panel in charge of the focus, or null when the whole screen is.</summary>
    public FocusScope? ActiveScope => activeScope;
    /// <summary>The focus ring is drawn: the last device used was the keyboard or a gamepad.</summary>
    public bool FocusVisible => focused != null && focusShown && (activeScope == null || activeScope.Navigation);
    /// <summary>The back key clicked a panel's back control this frame; other users of the back key leave it alone.</summary>
    public bool BackHandled { get; private set; }
    /// <summary>Directions move the focus this frame, so they do not drive the robot's sticks.</summary>
    public bool CapturesDirections { get; private set; }
    /// <summary>A behaviour reads raw keys and buttons (a rebinding waits for one): the focus, confirm and bound keys rest, and the back key is taken.</summary>
    public bool NavigationSuspended { get; set; }
    /// <summary>Set each frame by a behaviour that reads directions itself (a radial menu): the sticks stay still next frame.</summary>
    public bool HoldDirections { get; set; }

    /// <summary>Gives a control the focus (and shows the ring when keys or a pad are in use).</summary>
    public void Focus(Selectable? s) => focused = s;

    /// <summary>The controls the focus can reach now, in the order they joined the interface.</summary>
    public void FocusCandidates(List<Selectable> into)
    {
        Layout();
        activeScope = TopScope();
        Candidates(into);
    }

    /// <summary>The control the focus moves to from <paramref name="from"/> in a direction (x right, y up), or null.</summary>
    public Selectable? Neighbour(Selectable from, Vector2 direction)
    {
        Layout();
        activeScope = TopScope();
        Candidates(focusList);
        return NeighbourIn(focusList, from, direction);
    }

    /// <summary>Screen centre of a shown control, in pixels.</summary>
    public bool ScreenCenter(Selectable s, out Vector2 center)
    {
        center = default;
        if (!nodes.TryGetValue(s.Transform, out var n) || !n.Visible) return false;
        center = Vector2.Transform(n.Local.Center, n.ToScreen);
        return true;
    }

    FocusScope? TopScope()
    {
        FocusScope? best = null;
        int order = -1;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (!s.IsAlive || !nodes.TryGetValue(s.Transform, out var n) || !n.Visible) continue;
            if (n.Order > order) { order = n.Order; best = s; }
        }
        return best;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>A control that keys bound by name may press: any, unless a modal panel is in charge and it lies outside.</summary>
    bool AllowedByScope(Selectable s) => activeScope == null || !activeScope.Modal || IsUnder(s.Transform, activeScope.Transform);

    void Candidates(List<Selectable> into)
    {
        into.Clear();
        var screen = ScreenSize;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.Focusable || !s.IsInteractive || !ScreenCenter(s, out var c)) continue;
            if (c.X < 0 || c.Y < 0 || c.X > screen.X || c.Y > screen.Y) continue;
            if (activeScope != null && !IsUnder(s.Transform, activeScope.Transform)) continue;
            into.Add(s);
        }
    }

    Selectable? NeighbourIn(List<Selectable> list, Selectable from, Vector2 dir)
    {
        string named = dir.Y > 0.5f ? from.NavUp : dir.Y < -0.5f ? from.NavDown : dir.X < 0 ? from.NavLeft : from.NavRight;
        if (named.Length > 0)
            for (int i = 0; i < list.Count; i++) if (list[i].Name == named) return list[i];
        if (!ScreenCenter(from, out var c)) return null;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == from || !ScreenCenter(s, out var p)) continue;
            var d = p - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer but far to the side.
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    Selectable? FirstIn(List<Selectable> list)
    {
        if (list.Count == 0) return null;
        if (activeScope != null && activeScope.First.Length > 0)
            for (int i = 0; i < list.Count; i++) if (list[i].Name == activeScope.First) return list[i];
        return list[0];
    }

    static Vector2 Quantize(Vector2 v)
    {
        if (v.LengthSquared() < 0.25f) return Vector2.Zero;
        return MathF.Abs(v.X) > MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
    }

    void UpdateFocus(InputState input, Selectable? hover)
    {
        BackHandled = false;
        if (NavigationSuspended)
        {
            CapturesDirections = true;
            BackHandled = input.BackPressed;
            if (confirmHeld != null) { Release(confirmHeld, false); confirmHeld = null; }
            return;
        }
        var scope = activeScope;
        if (scope != lastScope)
        {
            // Coming back to a panel (or to the screen) puts the focus where it was.
            if (lastScope != null && lastScope.IsAlive && focused != null) scopeFocus[lastScope] = focused;
            else if (lastScope == null) rootFocus = focused;
            focused = scope == null ? rootFocus : scopeFocus.TryGetValue(scope, out var f) ? f : null;
            lastScope = scope;
        }
        bool nav = scope == null || scope.Navigation;
        CapturesDirections = HoldDirections || (nav && scope != null);
        HoldDirections = false;
        bool shownBefore = focusShown;
        focusShown = input.LastDevice is InputState.Device.Keyboard or InputState.Device.Gamepad;
        if (!nav)
        {
            if (confirmHeld != null) { Release(confirmHeld, false); confirmHeld = null; }
            return;
        }
        Candidates(focusList);
        if (focused != null && (!focused.IsAlive || !focusList.Contains(focused))) focused = null;
        focused ??= FirstIn(focusList);
        if (input.LastDevice == InputState.Device.Mouse && hover != null && input.MouseDelta != Vector2.Zero && focusList.Contains(hover))
            focused = hover;

        var dir = Quantize(input.NavStick);
        bool step = false;
        float now = world.Clock.RealNow;
        if (dir != Vector2.Zero)
        {
            if (dir != navHeld) { step = true; repeatAt = now + RepeatDelay; }
            else if (now >= repeatAt) { step = true; repeatAt = now + RepeatInterval; }
        }
        navHeld = dir;
        if (step && focused != null && shownBefore)
        {
            if (focused is Slider sl && sl.IsHorizontal && dir.X != 0)
            {
                sl.StepBy(dir.X);
                Log.Debug($"focus: {sl.Name} = {sl.Value:0.###}");
            }
            else if (NeighbourIn(focusList, focused, dir) is { } next) focused = next;
        }

        var confirm = input.Bindings.Get("confirm");
        if (confirmHeld != null)
        {
            if (!input.IsHeld(confirm))
            {
                var c = confirmHeld;
                confirmHeld = null;
                bool click = c == focused && c.IsInteractive;
                if (click) Log.Debug($"focus: {c.Name} clicked");
                Release(c, click);
            }
        }
        else if (focused != null && shownBefore && input.WentDown(confirm))
        {
            confirmHeld = focused;
            Log.Debug($"focus: {focused.Name} pressed");
            focused.pressCount++;
            focused.PointerDown(default, true);
        }

        if (input.BackPressed && scope != null && scope.Back.Length > 0)
        {
            for (int i = 0; i < selectables.Count; i++)
            {
                var s = selectables[i];
                if (s.Name != scope.Back || !s.IsInteractive || !IsUnder(s.Transform, scope.Transform) || s is not Button b) continue;
                BackHandled = true;
                b.Click();
                break;
            }
        }
    }

    FocusScope? lastScope;
    Selectable? loggedFocus;

    // One debug line per move of the shown ring, so a log says what keys and pads did (and a
    // test driving real keys can wait for each step instead of guessing how long it takes).
    void LogFocusMove()
    {
        var now = FocusVisible ? focused : null;
        if (now == loggedFocus) return;
        loggedFocus = now;
        if (now != null) Log.Debug($"focus: {now.Name}");
    }

    void DrawFocusRing(UiDrawList list, in Node n, GameObject go)
    {
        var r = n.Local;
        float m = 7f;
        var box = new Rect(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);
        var shape = go.GetComponent<Image>() is { Shape: UiShape.Circle or UiShape.Ring } ? UiShape.Circle : UiShape.RoundedRect;
        float radius = go.GetComponent<Image>() is { Shape: UiShape.RoundedRect, CornerRadius: > 0 } img ? img.CornerRadius + m : 14f;
        list.Outline(shape, box, new Color(0.05f, 0.07f, 0.1f, 0.85f), radius, 9f);
        list.Outline(shape, box, Color.Parse("#ffd54a"), radius, 5f);
    }
}
