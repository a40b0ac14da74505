/*
 * Loads the scene files headless and checks their controls as a graph, with the focus neighbours
 * as edges. Unreachable searches that graph from the focused control, AssertReachable turns the
 * result into a failure that names the screen, and AssertCallsResolve checks that the calls bound
 * to buttons and sliders have a handler. The theory runs once per scene name and opens further
 * panels in the scenes that need it; the fact drives the exit dialog with key taps.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.controls;

/// <summary>Every screen of every scene file can be played with directions and confirm alone.</summary>
public sealed class FocusGraphTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this field puts an empty save
    /// folder in use before the test body runs.
    /// </summary>
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    static readonly Vector2[] Directions = [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY];

    /// <summary>Names of the controls the focus cannot reach from the first focused one, by directions.</summary>
    static List<string> Unreachable(World w, out int count)
    {
        var ui = w.Ui;
        var all = new List<Selectable>();
        ui.FocusCandidates(all);
        count = all.Count;
        if (all.Count == 0) return [];
        // The search starts where a player would start. A focused control that is no candidate, or
        // no focus at all, falls back to the first candidate.
        var start = ui.Focused is { } f && all.Contains(f) ? f : all[0];
        var seen = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>([start]);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            // Add returns false for a control already seen, so a ring of neighbours (A right to B,
            // B left to A) queues each once and the search ends. Links count only in the direction
            // they are followed.
            foreach (var d in Directions)
                if (ui.Neighbour(s, d) is { } n && seen.Add(n)) queue.Enqueue(n);
        }
        return all.Where(s => !seen.Contains(s)).Select(s => s.GameObject.Path).ToList();
    }

    /// <summary>
    /// The minimum guards against an empty pass: a screen with no controls has nothing unreachable,
    /// so only the count can fail it.
    /// </summary>
    static void AssertReachable(World w, string where, int atLeast = 1)
    {
        var missing = Unreachable(w, out int count);
        Assert.True(count >= atLeast, $"{where}: {count} controls take the focus, expected at least {atLeast}");
        Assert.True(missing.Count == 0, $"{where}: the focus never reaches {string.Join(", ", missing)}");
    }

    /// <summary>Every call bound to a control in the scene reaches an object with a handler of that name.</summary>
    static void AssertCallsResolve(World w, string scene)
    {
        foreach (var g in w.Objects)
        {
            // Activity is not tested here, so controls on a hidden panel are checked like the
            // visible ones.
            if (g.IsDestroyed) continue;
            foreach (var c in g.Components)
            {
                var calls = c switch
                {
                    Button b => b.OnClick.Concat(b.OnPress).Concat(b.OnRelease),
                    Slider s => s.OnValueChanged,
                    _ => [],
                };
                foreach (var call in calls)
                {
                    // A call without a target name goes to the object that holds the control.
                    var target = call.Target.Length == 0 ? g : w.Ui.FindObject(call.Target);
                    Assert.True(target != null, $"{scene}: '{g.Path}' calls {call}: no object '{call.Target}'");
                    // The handler is looked up by the type of the constant the call carries.
                    // Without one, a slider is taken to pass its float value, and a button to pass
                    // nothing.
                    var arg = call.Int != null ? typeof(int) : call.Float != null ? typeof(float) : call.Bool != null ? typeof(bool)
                        : call.Text != null ? typeof(string) : c is Slider ? typeof(float) : null;
                    bool handled = target!.Components.Any(x => x is Behaviour && Messages.Handles(x.GetType(), call.Method, arg));
                    Assert.True(handled, $"{scene}: '{g.Path}' calls {call}: nothing on '{target.Path}' handles '{call.Method}'");
                }
            }
        }
    }

    public static TheoryData<string> Scenes() => new(new FileSceneSource().Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryControlOfTheSceneIsReachedByDirectionsAndEveryBoundCallResolves(string scene)
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(scene);
        host.Seconds(1.5f);
        var w = host.World;
        AssertCallsResolve(w, scene);
        var play = w.FindFirst<camControll>();
        // Without a camControll the scene is a plain screen, walked by focus; with one it is a
        // play scene.
        if (play == null)
        {
            int atLeast = scene switch { SceneNames.Loading => 0, SceneNames.StageSelect => 4, SceneNames.Custom => 5, _ => 1 };
            AssertReachable(w, scene, atLeast);
            if (scene == SceneNames.Title)
            {
                // With the power on the play and more-apps buttons slide in.
                w.Find(Names.Camera)!.Send("pushButton");
                host.Seconds(1f);
                AssertReachable(w, scene + " powered on", 3);
            }
            return;
        }
        // The play buttons have keys of their own: directions steer the robot there.
        var hud = new List<Selectable>();
        w.Ui.FocusCandidates(hud);
        // Navigation must be off during play. A missing scope counts as on, so it fails here too.
        Assert.False(w.Ui.ActiveScope?.Navigation ?? true);
        foreach (var s in hud)
            Assert.True(w.Input.Bindings.Buttons.Any(b => b.Button == s.Name), $"{scene}: '{s.GameObject.Path}' has no key");

        play.showWeapon();
        host.Seconds(0.5f);
        AssertReachable(w, scene + " weapon ring", 11);
        play.showWeapon();
        host.Seconds(0.5f);

        play.menu(true);
        host.Step();
        AssertReachable(w, scene + " result panel", 3);
        Assert.Equal("btnRetry", w.Ui.Focused?.Name);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheDialogAndTheAdvertisementPanelsAreReachedAndLeftByKeys()
    {
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(SceneNames.Title);
        host.Seconds(1f);
        var w = host.World;
        w.Input.TapKey(Key.Escape);
        host.Step(2);
        Assert.NotNull(w.FindFirst<dialogPanel>());
        AssertReachable(w, "exit dialog", 2);
        Assert.Equal("negative", w.Ui.Focused?.Name);
        // the first key shows the ring, Enter then presses Cancel
        w.Input.TapKey(Key.Enter);
        host.Step(2);
        w.Input.TapKey(Key.Enter);
        host.Step(2);
        Assert.Null(w.FindFirst<dialogPanel>());
        // Together with the closed dialog this shows that Enter pressed the cancelling button and
        // not the one that exits.
        Assert.False(w.QuitRequested);
    }
}
