using System.Numerics;

namespace Brumlo.Engine;

/// <summary>An interface element under a screen point, with its object's tag.</summary>
public readonly record struct UiHit(GameObject Object, int Order)
{
    public string Tag => Object.Tag;
}

/// <summary>
/// The interface: canvases scaled to the window, their layout, what they draw, hit tests and the
/// interface ray cast, and the pointers, mouse hover and bound keys acting on the controls.
/// Screen points are pixels from the lower-left corner of the window, y up.
/// </summary>
public sealed partial class UiSystem
{
    struct Node
    {
        public Matrix3x2 ToScreen, DrawToScreen;
        public Rect Local;
        public int Order;
        public bool Visible, Target;
    }

    sealed class Group
    {
        public int Sort, Seq;
        public readonly List<Transform> Members = new();
    }

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    readonly List<ScreenPicture> pictures = new();
    readonly Dictionary<Transform, Node> nodes = new();
    readonly List<Group> groups = new();
    readonly List<Group> groupPool = new();
    readonly List<Transform> drawOrder = new();
    readonly Dictionary<int, Selectable> pressedBy = new();
    readonly Dictionary<string, Selectable> pressedByKey = new();
    readonly List<UiHit> scratch = new();
    readonly List<int> gone = new();
    int canvasSeq;
    readonly Dictionary<Canvas, int> canvasOrder = new();

    internal UiSystem(World world) => this.world = world;

    /// <summary>Window size in pixels, as the renderer knows it (headless: 1280×720).</summary>
    public Vector2 ScreenSize => new(world.Graphics.ScreenWidth, world.Graphics.ScreenHeight);
    public int ScreenWidth => world.Graphics.ScreenWidth;
    public int ScreenHeight => world.Graphics.ScreenHeight;

    /// <summary>Sets the window size (the renderer's screen size: one value for cameras and interface).</summary>
    public void SetScreenSize(int width, int height) => world.Graphics.SetScreenSize(width, height);

    /// <summary>Measures text for wrapping and alignment; a desktop backend installs one that reads the fonts.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The controls screen (a list of the desktop controls) is shown over everything.</summary>
    public bool ShowControls { get; set; }
    /// <summary>The controls screen's lines for the device last used (keys or pad); unset: the bindings' own English list.</summary>
    public Func<InputState.Device, IReadOnlyList<string>>? ControlsSheet { get; set; }
    /// <summary>How the button prompts in texts ("{btnFire}", "{confirm}") are drawn.</summary>
    public ButtonPrompts Prompts { get; } = new();
    /// <summary>Prompts show the pad's buttons: the pad was the device used last. Keys otherwise (keyboard, mouse, touch).</summary>
    public bool PromptsForPad => ButtonPrompts.ForPad(world.Input.LastDevice);

    /// <summary>
    /// The prompt line at the foot of a menu while keys or a pad move the focus: what confirm does,
    /// and (<see cref="NavigationBackHint"/>) what back does where the panel has a back control or the
    /// whole screen is in charge. Prompts in braces; empty: no line.
    /// </summary>
    public string NavigationHint { get; set; } = "{confirm} Choose";
    public string NavigationBackHint { get; set; } = "{back} Back";

    /// <summary>The prompt line shown now, or null: only while the focus ring shows and the controls screen does not.</summary>
    public string? ShownNavigationHint
    {
        get
        {
            if (!FocusVisible || ShowControls || NavigationSuspended || NavigationHint.Length == 0) return null;
            bool back = (activeScope == null || activeScope.Back.Length > 0) && NavigationBackHint.Length > 0;
            if (!back) return NavigationHint;
            // Joined once per pair of texts: the line shows every frame of a menu.
            if (NavigationHint != hintFirst || NavigationBackHint != hintSecond)
                (hintFirst, hintSecond, hintBoth) = (NavigationHint, NavigationBackHint, NavigationHint + "    " + NavigationBackHint);
            return hintBoth!;
        }
    }
    string? hintFirst, hintSecond, hintBoth;

    /// <summary>Heading of the controls screen.</summary>
    public string ControlsTitle { get; set; } = "Controls";
    IReadOnlyList<string>? sheetLines;
    bool sheetForPad;

    /// <summary>The controls screen is written again on its next showing (the language or the bindings changed).</summary>
    public void InvalidateControls() => sheetLines = null;

    public ListView<Canvas> Canvases => new(canvases);
    public ListView<Selectable> Selectables => new(selectables);
    public ListView<ScreenPicture> Pictures => new(pictures);

    internal void Register(Canvas c) { canvases.Add(c); canvasOrder[c] = canvasSeq++; }
    internal void Unregister(Canvas c) { canvases.Remove(c); canvasOrder.Remove(c); }
    internal void Register(Selectable s) => selectables.Add(s);
    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        foreach (var k in pressedBy.Where(p => p.Value == s).Select(p => p.Key).ToList()) pressedBy.Remove(k);
        foreach (var k in pressedByKey.Where(p => p.Value == s).Select(p => p.Key).ToList()) pressedByKey.Remove(k);
    }
    internal void Register(ScreenPicture p) => pictures.Add(p);
    internal void Unregister(ScreenPicture p) => pictures.Remove(p);

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>Lays out every canvas for the current screen size. Queries do this themselves.</summary>
    public void Layout()
    {
        var screen = ScreenSize;
        nodes.Clear();
        foreach (var g in groups) { g.Members.Clear(); groupPool.Add(g); }
        groups.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsAlive || c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null) continue;
            float s = c.ScaleFactor(screen);
            var size = screen / s;
            var m = Matrix3x2.CreateScale(s);
            var group = NewGroup(c);
            bool visible = c.GameObject.ActiveInHierarchy;
            nodes[c.Transform] = new Node { ToScreen = m, DrawToScreen = m, Local = new Rect(0, 0, size.X, size.Y), Visible = visible };
            group.Members.Add(c.Transform);
            foreach (var ch in c.Transform.Children) Visit(ch, new Rect(0, 0, size.X, size.Y), m, m, visible, group);
        }
        groups.Sort(static (a, b) => a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Seq.CompareTo(b.Seq));
        drawOrder.Clear();
        foreach (var g in groups)
            foreach (var t in g.Members)
            {
                var n = nodes[t];
                n.Order = drawOrder.Count;
                nodes[t] = n;
                drawOrder.Add(t);
            }
    }

    Group NewGroup(Canvas c)
    {
        Group g;
        if (groupPool.Count > 0) { g = groupPool[^1]; groupPool.RemoveAt(groupPool.Count - 1); }
        else g = new Group();
        g.Sort = c.SortOrder;
        g.Seq = canvasOrder.TryGetValue(c, out var q) ? q : 0;
        groups.Add(g);
        return g;
    }

    void Visit(Transform t, Rect parent, Matrix3x2 parentToScreen, Matrix3x2 parentDraw, bool parentVisible, Group group)
    {
        var go = t.GameObject;
        if (go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        Vector2 aMinF = rt?.AnchorMin ?? Vector2.Zero, aMaxF = rt?.AnchorMax ?? Vector2.One, pivot = rt?.Pivot ?? new(0.5f, 0.5f);
        Vector2 sizeDelta = rt?.SizeDelta ?? Vector2.Zero;
        var aMin = parent.Min + aMinF * parent.Size;
        var aMax = parent.Min + aMaxF * parent.Size;
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        var lp = t.LocalPosition;
        var pivotPos = reference + new Vector2(lp.X, lp.Y);
        var r = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var ls = t.LocalScale;
        var local = new Matrix3x2(r.M11 * ls.X, r.M12 * ls.X, r.M21 * ls.Y, r.M22 * ls.Y, pivotPos.X, pivotPos.Y);
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var toScreen = local * parentToScreen;
        var draw = local * parentDraw;
        var sel = go.GetComponent<Selectable>();
        if (sel != null && sel.IsPressed && sel.PressedScale != 1f)
        {
            var c = rect.Center;
            draw = Matrix3x2.CreateScale(sel.PressedScale, c) * draw;
        }
        bool visible = parentVisible && go.ActiveSelf;
        bool target = false;
        if (visible)
        {
            if (sel != null && sel.Enabled) target = true;
            foreach (var comp in go.Components)
                if (comp is Graphic { Enabled: true, RaycastTarget: true }) target = true;
        }
        var nested = go.GetComponent<Canvas>();
        if (nested != null) group = NewGroup(nested);
        nodes[t] = new Node { ToScreen = toScreen, DrawToScreen = draw, Local = rect, Visible = visible, Target = target };
        group.Members.Add(t);
        foreach (var ch in t.Children) Visit(ch, rect, toScreen, draw, visible, group);
    }

    bool TryNode(Transform t, out Node n)
    {
        Layout();
        return nodes.TryGetValue(t, out n);
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot).</summary>
    public Rect LocalRect(Transform t) => TryNode(t, out var n) ? n.Local : default;

    /// <summary>Corners in screen pixels: lower-left, lower-right, upper-right, upper-left.</summary>
    public Vector2[] ScreenCorners(Transform t)
    {
        if (!TryNode(t, out var n)) return new Vector2[4];
        var r = n.Local;
        return [Vector2.Transform(r.Min, n.ToScreen), Vector2.Transform(new(r.Max.X, r.Y), n.ToScreen),
                Vector2.Transform(r.Max, n.ToScreen), Vector2.Transform(new(r.X, r.Max.Y), n.ToScreen)];
    }

    /// <summary>A screen point in the element's own space; false when the element is not under a canvas.</summary>
    public bool ToLocal(Transform t, Vector2 screenPoint, out Vector2 local, out Rect rect)
    {
        local = default; rect = default;
        if (!TryNode(t, out var n) || !Matrix3x2.Invert(n.ToScreen, out var inv)) return false;
        local = Vector2.Transform(screenPoint, inv);
        rect = n.Local;
        return true;
    }

    static bool Inside(in Node n, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(n.ToScreen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        var r = n.Local;
        return p.X >= r.X && p.X <= r.Max.X && p.Y >= r.Y && p.Y <= r.Max.Y;
    }

    // ---- hit tests -----------------------------------------------------------------------------

    /// <summary>Whether a screen point lies on the element (it must be shown).</summary>
    public bool HitTest(GameObject element, Vector2 screenPoint) =>
        TryNode(element.Transform, out var n) && n.Visible && Inside(n, screenPoint);

    /// <summary>
    /// The interface ray cast: every shown element under the point that takes hits (an image or
    /// a control), top-most first. Labels are left out unless marked as ray-cast targets.
    /// </summary>
    public List<UiHit> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<UiHit>();
        RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>Like <see cref="RaycastAll(Vector2)"/>, filling a list the caller keeps.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        Layout();
        Collect(screenPoint, results);
    }

    void Collect(Vector2 p, List<UiHit> results)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var n = nodes[drawOrder[i]];
            if (n.Visible && n.Target && Inside(n, p)) results.Add(new UiHit(drawOrder[i].GameObject, n.Order));
        }
    }

    /// <summary>Whether any element under the point carries the tag.</summary>
    public bool AnyTagged(Vector2 screenPoint, string tag)
    {
        RaycastAll(screenPoint, scratch);
        foreach (var h in scratch) if (h.Object.CompareTag(tag)) return true;
        return false;
    }

    /// <summary>Whether the point lies on a control (a button or a slider) that is shown.</summary>
    public bool IsOverControl(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, scratch);
        foreach (var h in scratch)
            if (h.Object.GetComponentInParent<Selectable>() is { Enabled: true }) return true;
        return false;
    }

    /// <summary>The control a pointer going down at the point would press: the one of the top-most element.</summary>
    public Selectable? ControlAt(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, scratch);
        return TopControl();
    }

    Selectable? TopControl()
    {
        if (scratch.Count == 0) return null;
        for (var t = scratch[0].Object.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Selectable>() is { Enabled: true } s) return s;
        return null;
    }

    Selectable? ControlAtNoLayout(Vector2 p)
    {
        scratch.Clear();
        Collect(p, scratch);
        return TopControl();
    }

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>An object by path ("a/b") or name, active or not (active ones first): targets of bound calls.</summary>
    public GameObject? FindObject(string path)
    {
        var active = world.Find(path);
        if (active != null) return active;
        int slash = path.IndexOf('/');
        foreach (var g in world.Objects)
        {
            if (g.IsDestroyed) continue;
            if (slash < 0) { if (g.Name == path) return g; }
            else if (g.Transform.Parent == null && g.Name == path[..slash] && g.Transform.Find(path[(slash + 1)..]) is { } t) return t.GameObject;
        }
        return null;
    }

    /// <summary>The shown control with that object name, or null.</summary>
    public Selectable? FindControl(string name)
    {
        foreach (var s in selectables) if (s.Name == name && s.IsInteractive) return s;
        return null;
    }

    // ---- input ---------------------------------------------------------------------------------

    internal void ProcessInput()
    {
        var input = world.Input;
        Layout();
        activeScope = TopScope();
        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    {
                        if (pressedBy.Remove(t.FingerId, out var old)) Release(old, false);
                        var s = ControlAtNoLayout(t.Position);
                        if (s == null || !s.IsInteractive) break;
                        pressedBy[t.FingerId] = s;
                        s.pressCount++;
                        s.PointerDown(t.Position, false);
                        break;
                    }
                case TouchPhase.Moved:
                    if (pressedBy.TryGetValue(t.FingerId, out var held) && held.IsAlive) held.PointerDrag(t.Position);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (pressedBy.Remove(t.FingerId, out var s2))
                        Release(s2, t.Phase == TouchPhase.Ended && ControlAtNoLayout(t.Position) == s2);
                    break;
            }
        }
        // Fingers that vanished without an end (a cleared input) let go too.
        if (pressedBy.Count > 0)
        {
            gone.Clear();
            foreach (var id in pressedBy.Keys) if (!input.TryGetTouch(id, out _)) gone.Add(id);
            foreach (var id in gone) { Release(pressedBy[id], false); pressedBy.Remove(id); }
        }

        Selectable? hover = input.MousePresent ? ControlAtNoLayout(input.MousePosition) : null;
        UpdateFocus(input, hover);
        LogFocusMove();
        bool ring = FocusVisible;
        foreach (var s in selectables) s.hovered = s == hover || (ring && s == focused);

        var buttons = input.Bindings.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, sources) = buttons[i];
            if (claimed.Contains(name) || (NavigationSuspended && !pressedByKey.ContainsKey(name))) continue;
            if (pressedByKey.TryGetValue(name, out var k))
            {
                if (!input.IsHeld(sources)) { pressedByKey.Remove(name); Release(k, k.IsInteractive); }
            }
            else if (input.WentDown(sources) && FindControl(name) is { } s && AllowedByScope(s))
            {
                pressedByKey[name] = s;
                s.pressCount++;
                s.PointerDown(default, true);
            }
        }
        if (input.WentDown(input.Bindings.Get("controls"))) ShowControls = !ShowControls;
    }

    readonly HashSet<string> claimed = new(StringComparer.Ordinal);

    /// <summary>A behaviour reads the keys bound to this button itself (hold, tap and pick): they no longer press it.</summary>
    public void ClaimBinding(string buttonName) => claimed.Add(buttonName);
    public void ReleaseBinding(string buttonName) => claimed.Remove(buttonName);

    static void Release(Selectable s, bool click)
    {
        s.pressCount = Math.Max(0, s.pressCount - 1);
        if (s.IsAlive) s.PointerUp(click);
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Fills the list with what to draw this frame, back to front: screen pictures, canvases by sort order, the controls screen.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        list.Measurer = Measurer;
        list.Bindings = world.Input.Bindings;
        list.PadPrompts = PromptsForPad;
        list.Prompts = Prompts;
        Layout();
        bool picturesDone = false;
        foreach (var g in groups)
        {
            if (!picturesDone && g.Sort >= 0) { DrawPictures(list); picturesDone = true; }
            foreach (var t in g.Members) DrawNode(list, t);
        }
        if (!picturesDone) DrawPictures(list);
        if (ShownNavigationHint is { } hint) DrawNavigationHint(list, hint);
        if (ShowControls) DrawControls(list);
        list.current = Matrix3x2.Identity;
        list.source = null;
    }

    void DrawPictures(UiDrawList list)
    {
        list.current = Matrix3x2.Identity;
        foreach (var p in pictures)
        {
            if (!p.Enabled || !p.IsAlive || !p.GameObject.ActiveInHierarchy) continue;
            list.source = p.GameObject;
            p.Draw(list);
        }
    }

    void DrawNode(UiDrawList list, Transform t)
    {
        var n = nodes[t];
        if (!n.Visible) return;
        var go = t.GameObject;
        list.current = n.DrawToScreen;
        list.source = go;
        var sel = go.GetComponent<Selectable>();
        foreach (var c in go.Components)
        {
            if (c is Slider slider && slider.Enabled) slider.Draw(list, n.Local, slider.Tint);
            else if (c is Graphic { Enabled: true } g)
            {
                var tint = sel != null && sel.Graphic == g ? sel.Tint : Color.White;
                g.Draw(list, n.Local, tint);
            }
        }
        if (sel != null && sel == focused && FocusVisible) DrawFocusRing(list, n, go);
    }

    void DrawNavigationHint(UiDrawList list, string hint)
    {
        var screen = ScreenSize;
        float s = screen.Y / 720f, size = 19 * s, pad = 12 * s;
        list.current = Matrix3x2.Identity;
        list.source = null;
        var prepared = hintLine.Prepare(list, hint);
        float w = prepared != null ? hintLine.Prompts.Measurer(list.Measurer).Width("regular", size, prepared) : Measurer.Width("regular", size, hint);
        // At the foot of the screen in the middle, or at its head where a control stands there; none where both are taken.
        var box = new Rect((screen.X - w) / 2 - pad, 6 * s, w + 2 * pad, size * 1.5f);
        if (CoversControl(box)) box.Y = screen.Y - 6 * s - box.Height;
        if (CoversControl(box)) return;
        list.Shape(UiShape.RoundedRect, box, new Color(0.05f, 0.07f, 0.1f, 0.72f), box.Height / 2, 0);
        var at = new Vector2(box.X + pad, box.Center.Y + size * 0.5f);
        if (prepared != null) hintLine.Prompts.DrawLine(list, prepared, "regular", size, at, new Color(0.93f, 0.95f, 1f));
        else list.Text(hint, "regular", size, at, new Color(0.93f, 0.95f, 1f));
    }

    readonly KeptPromptLine hintLine = new();
    // One per line of the controls screen, so its prompts are not prepared every frame it shows.
    readonly List<KeptPromptLine> sheetKept = new();

    /// <summary>A line's prompts, prepared again only when its text, the bindings, the device or the key captions change.</summary>
    sealed class KeptPromptLine
    {
        string? text, prepared;
        InputBindings? bindings;
        ButtonPrompts? painter;
        int bindingsVersion, painterVersion;
        bool pad;
        public readonly PromptText Prompts = new();

        public string? Prepare(UiDrawList list, string line)
        {
            var b = list.Bindings;
            if (b == null) return null;
            if (line != text || !ReferenceEquals(b, bindings) || b.Version != bindingsVersion || list.PadPrompts != pad
                || !ReferenceEquals(list.Prompts, painter) || list.Prompts.Version != painterVersion)
            {
                (text, bindings, bindingsVersion, pad, painter, painterVersion) = (line, b, b.Version, list.PadPrompts, list.Prompts, list.Prompts.Version);
                prepared = Prompts.Prepare(line, b, pad, painter);
            }
            return prepared;
        }
    }

    bool CoversControl(Rect box)
    {
        foreach (var c in focusList)
        {
            if (!nodes.TryGetValue(c.Transform, out var n) || !n.Visible) continue;
            var r = n.Local;
            var a = Vector2.Transform(r.Min, n.ToScreen);
            var b = Vector2.Transform(r.Max, n.ToScreen);
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            if (min.X < box.Max.X && max.X > box.X && min.Y < box.Max.Y && max.Y > box.Y) return true;
        }
        return false;
    }

    void DrawControls(UiDrawList list)
    {
        var screen = ScreenSize;
        bool forPad = world.Input.LastDevice == InputState.Device.Gamepad;
        if (sheetLines == null || forPad != sheetForPad)
        {
            sheetForPad = forPad;
            sheetLines = ControlsSheet?.Invoke(world.Input.LastDevice) ?? world.Input.Bindings.Describe();
        }
        var lines = sheetLines;
        float s = screen.Y / 720f, size = 24 * s, pad = 28 * s;
        float widest = 0;
        while (sheetKept.Count < lines.Count) sheetKept.Add(new KeptPromptLine());
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            widest = MathF.Max(widest, sheetKept[i].Prepare(list, l) is { } pl ? sheetKept[i].Prompts.Measurer(list.Measurer).Width("regular", size, pl) : Measurer.Width("regular", size, l));
        }
        float w = MathF.Min(screen.X - 2 * pad, MathF.Max(720 * s, widest + 2 * pad));
        float h = pad * 2 + size * 1.8f + lines.Count * size * TextLayout.LineHeight;
        var box = new Rect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
        list.current = Matrix3x2.Identity;
        list.source = null;
        list.Rect(new Rect(0, 0, screen.X, screen.Y), new Color(0, 0, 0, 0.55f));
        list.Shape(UiShape.RoundedRect, box, new Color(0.1f, 0.12f, 0.16f, 0.94f), 18 * s, 0);
        float y = box.Max.Y - pad;
        list.Text(ControlsTitle, "bold", size * 1.2f, new Vector2(box.X + pad, y), Color.White);
        y -= size * 1.8f;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var at = new Vector2(box.X + pad, y);
            if (sheetKept[i].Prepare(list, l) is { } pl) sheetKept[i].Prompts.DrawLine(list, pl, "regular", size, at, new Color(0.9f, 0.93f, 1f));
            else list.Text(l, "regular", size, at, new Color(0.9f, 0.93f, 1f));
            y -= size * TextLayout.LineHeight;
        }
    }
}
