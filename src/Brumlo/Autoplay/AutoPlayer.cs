using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Autoplay;

/// <summary>
/// The automated player. It looks at the scene as a person looks at the screen (where the robot,
/// the camera, debris, breakables and enemies are, which buttons show) and plays only through the
/// controls a person uses: a gamepad's sticks and the inputs bound to the on-screen buttons, and
/// taps on buttons it sees. It drives towards debris and enemies, turns the camera, shoots, sucks
/// up debris, jumps when it is stuck, switches weapons now and then, and presses retry when the
/// robot is gone.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>The gamepad it plays with; the last one, so a real pad in slot 0 keeps working beside it.</summary>
    public const int Pad = InputState.MaxGamepads - 1;
    const int TapFinger = 9;

    static readonly string[] Breakables = [Tags.Wood, Tags.Touki, Tags.Garasu, Tags.Apple];

    readonly World world;
    readonly Random random;
    readonly List<InputSource> held = new();
    Vector2 moveSent, camSent;

    Vector3 wanderTo;
    float nextPanelTap, fallingSince = -1, wanderUntil, stuckSince = -1, nextWeaponAt, menuOpenedAt = -1, jumpUntil, nextJumpAt, tapAt = -1, fireBurstUntil;
    bool tapDown, turnFrame;
    Vector2 tapPoint;
    GameObject? chasing, lastRobot;
    int chasingLife;
    float chasingSince, chasingBest;
    // With the life each had when it was given up: a pooled copy that came back is another target.
    readonly Dictionary<GameObject, (float Until, int Life)> ignored = new();
    readonly List<GameObject> expired = new();

    public AutoPlayer(World world, int seed)
    {
        this.world = world;
        random = new Random(seed);
        nextWeaponAt = 15f;
        nextJumpAt = 6f;
    }

    /// <summary>What it is doing, for an overlay or a log line.</summary>
    public string Doing => doingWith == null ? doing : doing + " " + doingWith.Name;
    string doing = "waiting";
    GameObject? doingWith;

    /// <summary>Weapon switches asked for and retry presses made, for the run's log.</summary>
    public int WeaponSwitches { get; private set; }
    public int Retries { get; private set; }

    float Now => world.Clock.RealNow;

    /// <summary>Looks at this frame's scene and sets the controls for the next frame.</summary>
    public void BeforeFrame()
    {
        if (ContinueTap()) return;

        // Panels that stand in the way of play: advertisements, then the result panel.
        // A button already tapped gets a moment to take effect before it is tapped again.
        if (Now < nextPanelTap) return;
        if (Visible("closeBtn") is { } close) { Release(); Tap(close, "closing an advertisement", 0.6f); nextPanelTap = tapAt + 1.5f; return; }
        if (Visible("btnRetry") is { } retry) { Release(); Retries++; Tap(retry, "pressing retry", 1.2f); nextPanelTap = tapAt + 1.5f; return; }

        var robot = world.FindWithTag(Tags.Player);
        var cam = world.FindWithTag(Tags.MainCamera);
        if (robot == null || cam == null) { Release(); Do("waiting for the robot"); lastRobot = null; return; }
        // A new robot is a new run: what it remembers of the old one would keep that whole scene alive.
        if (robot != lastRobot) { lastRobot = robot; ignored.Clear(); chasing = null; }

        if (WeaponMenu()) return;
        // Fallen out of the room with nothing to stop the fall: a person would open the menu and retry.
        if (robot.Transform.Position.Y < -20f) { if (fallingSince < 0) fallingSince = Now; }
        else fallingSince = -1;
        if (fallingSince >= 0 && Now - fallingSince > 2f)
        {
            Release();
            Press("btnMenu", true);
            fallingSince = Now + 3f;
            Do("lost the robot: opening the menu");
            return;
        }
        Press("btnMenu", false);
        Play(robot.Transform, cam.Transform);
    }

    void Play(Transform robot, Transform cam)
    {
        var at = robot.Position;
        var enemy = Nearest(at, Tags.Enemy, 14f);
        var debris = Nearest(at, Tags.Dest, 10f);
        var breakable = enemy == null ? NearestOf(at, Breakables, 10f) : null;

        Vector3 goal;
        float keep;
        bool shoot = false, suck = false;
        if (enemy != null)
        {
            goal = enemy.Position; keep = 3.5f; shoot = true;
            Do("fighting", enemy.GameObject);
        }
        else if (debris != null)
        {
            goal = debris.Position; keep = 0f;
            suck = Vector3.Distance(debris.Position, at) < 3f;
            Do("cleaning up debris");
        }
        else if (breakable != null)
        {
            goal = breakable.Position; keep = 1.5f; shoot = true;
            Do("breaking", breakable.GameObject);
        }
        else
        {
            if (Now > wanderUntil || Vector3.Distance(wanderTo.Flat(), at.Flat()) < 0.5f)
            {
                wanderTo = at + new Vector3((float)random.NextDouble() * 8 - 4, 0, (float)random.NextDouble() * 8 - 4);
                wanderUntil = Now + 4f;
            }
            goal = wanderTo; keep = 0f;
            Do("looking around");
        }

        var to = (goal - at).Flat();
        float distance = to.Length();
        var target = enemy ?? debris ?? breakable;
        if (target != null) GiveUpWhenStuck(target.GameObject, distance);
        // Something above the robot (on a cushion, a table) is jumped at.
        bool above = target != null && target.Position.Y - at.Y > 0.3f && distance < 1.2f;
        float angle = distance > 0.01f ? MathX.SignedAngle(robot.Forward.Flat(), to, Vector3.UnitY) : 0f;

        // The camera stick swings the view (and so the robot's heading) round; the next frame the
        // movement stick makes the robot take the camera's heading.
        turnFrame = !turnFrame;
        if (MathF.Abs(angle) > 12f && turnFrame)
        {
            Sticks(Vector2.Zero, new Vector2(Math.Clamp(angle / 180f, -0.25f, 0.25f), -0.1f));
        }
        else
        {
            var local = new Vector2(Vector3.Dot(to, robot.Right), Vector3.Dot(to, robot.Forward));
            if (distance > 0.01f) local /= distance;
            float speed = distance < keep ? -0.5f : Math.Clamp((distance - keep) / 2f, 0.25f, 1f);
            if (keep > 0 && MathF.Abs(distance - keep) < 0.6f) { local = new Vector2(random.Next(2) == 0 ? 1 : -1, 0); speed = 0.5f; }
            Sticks(local * speed, Vector2.Zero);
        }

        // Stuck against something low: jump over it. Now and then a jump for the fun of it.
        var body = robot.GameObject.GetComponent<Rigidbody>();
        float moving = body?.Velocity.Flat().Length() ?? 1f;
        if (moveSent.Length() > 0.3f && moving < 0.25f) { if (stuckSince < 0) stuckSince = Now; }
        else stuckSince = -1;
        if ((stuckSince >= 0 && Now - stuckSince > 0.6f) || Now > nextJumpAt || (above && Now > jumpUntil + 0.8f))
        {
            jumpUntil = Now + 0.1f;
            stuckSince = -1;
            nextJumpAt = Now + 6f + (float)random.NextDouble() * 8f;
        }
        Press("btnJump", Now < jumpUntil);

        bool facing = MathF.Abs(angle) < 15f;
        if (shoot && facing && Now > fireBurstUntil + 0.4f) fireBurstUntil = Now + 0.6f + (float)random.NextDouble();
        bool firing = shoot && Now < fireBurstUntil;
        Press("btnFire", firing);
        Press("btnSub", firing && random.Next(3) == 0);
        Press("btnSuc", suck);

        if (Now > nextWeaponAt && !firing)
        {
            nextWeaponAt = Now + 20f + (float)random.NextDouble() * 20f;
            Press("btnWeapon", true);
            menuOpenedAt = Now;
        }
        else Press("btnWeapon", false);
    }

    /// <summary>A target it gets no nearer to in a few seconds is left alone for a while.</summary>
    void GiveUpWhenStuck(GameObject target, float distance)
    {
        bool same = target == chasing && target.Life == chasingLife;
        if (!same || distance < chasingBest - 0.3f)
        {
            if (!same) chasingBest = distance;
            chasing = target;
            chasingLife = target.Life;
            chasingBest = MathF.Min(chasingBest, distance);
            chasingSince = Now;
            return;
        }
        if (Now - chasingSince < 4f) return;
        if (ignored.Count > 16)
        {
            expired.Clear();
            foreach (var (o, (until, life)) in ignored) if (until < Now || o.IsDestroyed || o.Life != life) expired.Add(o);
            foreach (var o in expired) ignored.Remove(o);
        }
        ignored[target] = (Now + 15f, target.Life);
        chasing = null;
    }

    bool Ignored(GameObject o) => ignored.TryGetValue(o, out var e) && ((Now < e.Until && o.Life == e.Life) || !ignored.Remove(o));

    /// <summary>The weapon ring: once it shows, tap one of its weapons; close it again if nothing could be picked.</summary>
    bool WeaponMenu()
    {
        if (menuOpenedAt < 0) return false;
        Press("btnWeapon", false);
        if (Now - menuOpenedAt < 0.4f) { Sticks(Vector2.Zero, Vector2.Zero); return true; }
        var choices = new List<Selectable>();
        foreach (var s in world.Ui.Selectables)
            if (s.IsInteractive && s.GameObject.Name.StartsWith("weapon", StringComparison.Ordinal) && s.GameObject.Name.Length <= 8) choices.Add(s);
        menuOpenedAt = -1;
        if (choices.Count == 0) return false;
        WeaponSwitches++;
        Tap(choices[random.Next(choices.Count)], "switching weapons", 0f);
        return true;
    }

    Selectable? Visible(string name)
    {
        foreach (var s in world.Ui.Selectables)
            if (s.IsInteractive && s.GameObject.Name == name) return s;
        return null;
    }

    Transform? Nearest(Vector3 from, string tag, float within)
    {
        Transform? best = null;
        float bestD = within * within;
        foreach (var o in world.Objects)
        {
            if (o.Tag != tag || o.IsDestroyed || !o.ActiveInHierarchy || Ignored(o)) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, from);
            if (d < bestD) { bestD = d; best = o.Transform; }
        }
        return best;
    }

    Transform? NearestOf(Vector3 from, string[] tags, float within)
    {
        Transform? best = null;
        float bestD = within;
        foreach (var tag in tags)
            if (Nearest(from, tag, bestD) is { } t)
            {
                best = t;
                bestD = Vector3.Distance(t.Position, from);
            }
        return best;
    }

    // ---- the controls ---------------------------------------------------------------------

    void Do(string what, GameObject? with = null) { doing = what; doingWith = with; }

    /// <summary>Starts a tap on a button after a pause a person would take; the finger lifts a frame later.</summary>
    void Tap(Selectable button, string doing, float pause)
    {
        Do(doing);
        var r = button.GameObject.GetComponent<RectTransform>()?.ScreenRect() ?? default;
        tapPoint = r.Center;
        tapAt = Now + pause * (0.7f + 0.6f * (float)random.NextDouble());
        tapDown = false;
    }

    bool ContinueTap()
    {
        if (tapAt < 0) return false;
        if (Now < tapAt) return true;
        if (!tapDown) { world.Input.InjectTouchDown(TapFinger, tapPoint); tapDown = true; return true; }
        world.Input.InjectTouchUp(TapFinger, tapPoint);
        tapAt = -1;
        tapDown = false;
        return true;
    }

    /// <summary>Presses or lets go of the input bound to an on-screen button.</summary>
    void Press(string button, bool down)
    {
        InputSource? source = null;
        foreach (var (name, sources) in world.Input.Bindings.Buttons)
            if (name == button)
            {
                foreach (var s in sources) if (s.PadButton != null) { source = s; break; }
                if (source == null && sources.Count > 0) source = sources[0];
                break;
            }
        if (source is not { } src || held.Contains(src) == down) return;
        if (down) held.Add(src); else held.Remove(src);
        Send(src, down);
    }

    void Send(InputSource src, bool down)
    {
        if (src.PadButton is { } b) world.Input.SetGamepadButton(Pad, b, down);
        else world.Input.SetKey(src.Key, down);
    }

    void Sticks(Vector2 move, Vector2 camera)
    {
        if (move != moveSent) { Stick(world.Input.Bindings.MovePad, move); moveSent = move; }
        if (camera != camSent) { Stick(world.Input.Bindings.CameraPad, camera); camSent = camera; }
    }

    // Past the pad's dead zone the stick is rescaled; push it so that the stick reads v.
    void Stick(PadStick which, Vector2 v)
    {
        if (which == PadStick.None) return;
        float len = v.Length(), dz = world.Input.Bindings.PadDeadZone;
        var raw = len < 1e-4f ? Vector2.Zero : v / len * (dz + MathF.Min(len, 1f) * (1f - dz) + 1e-3f);
        var (x, y) = which == PadStick.Left ? (GamepadAxis.LeftX, GamepadAxis.LeftY) : (GamepadAxis.RightX, GamepadAxis.RightY);
        world.Input.SetGamepadAxis(Pad, x, raw.X);
        world.Input.SetGamepadAxis(Pad, y, raw.Y);
    }

    /// <summary>Lets go of every control.</summary>
    public void Release()
    {
        Sticks(Vector2.Zero, Vector2.Zero);
        foreach (var src in held) Send(src, false);
        held.Clear();
    }
}
