/*
 * Drives buttons and sliders with injected touches and mouse input and checks which bound methods
 * they call. A control holds UiCall entries parsed from text, each naming a target object, a
 * method and an optional argument; a Receiver on the target records the calls as strings. Input
 * takes effect on the next Host.Step, so tests inject, step and then assert. Positions are in
 * pixels on a 1280 by 720 screen, where an anchor of 0.5, 0.5 lies at 640, 360. The second class
 * builds the same kind of screen from YAML.
 */
using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

public class ControlTests
{
    /// <summary>
    /// Gives each test its own host, canvas and recording camera, so no calls or touches carry over
    /// between tests.
    /// </summary>
    sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly Receiver Camera;
        public readonly GameObject Canvas;

        public Screen()
        {
            // The calls in these tests find their target by this name, so renaming the object
            // breaks them.
            var cam = new GameObject("Main Camera");
            Camera = cam.AddComponent<Receiver>();
            Host.Add(cam);
            Canvas = UiFixture.Canvas(Host);
        }

        /// <summary>
        /// Makes a button 100 pixels square centred on the anchor, so an anchor of 0.25, 0.5 is hit
        /// by a touch at 320, 360. The calls are added to OnClick in the order given and run in
        /// that order.
        /// </summary>
        public Button Button(string name, Vector2 anchor, params string[] calls)
        {
            var b = new Button();
            foreach (var c in calls) b.OnClick.Add(UiCall.Parse(c));
            Element(Canvas, name, anchor, Vector2.Zero, new(100, 100), b, new Image { Shape = UiShape.RoundedRect });
            return b;
        }

        public InputState Input => Host.Input;
    }

    [Fact]
    public void PressAndReleaseReachBoundMethodsWithTheirArguments()
    {
        var s = new Screen();
        var fire = s.Button("btnFire", new(0.5f, 0.5f));
        // A call without brackets is the same as one with empty brackets, as the release call
        // below shows.
        fire.OnPress.Add(UiCall.Parse("Main Camera.fire"));
        fire.OnRelease.Add(UiCall.Parse("Main Camera.stopFire()"));
        s.Button("weapon3", new(0.25f, 0.5f), "Main Camera.changeWeapon(3)", "Main Camera.menu(false)");
        s.Button("custom", new(0.75f, 0.5f), "Main Camera.fadeOut(\"custom\")");

        s.Input.InjectTouchDown(0, new(640, 360));
        s.Host.Step();
        Assert.Equal(["fire"], s.Camera.Calls);
        Assert.Equal(SelectionState.Pressed, fire.State);
        // The button spans 590 to 690 across, so this small move stays on it and the press holds.
        s.Input.InjectTouchMove(0, new(650, 370));
        s.Host.Step();
        s.Input.InjectTouchUp(0);
        s.Host.Step();
        Assert.Equal(["fire", "stopFire"], s.Camera.Calls);
        Assert.Equal(SelectionState.Normal, fire.State);

        s.Camera.Calls.Clear();
        // Two fingers tap two buttons at once; a press-and-release within one frame still counts.
        s.Input.InjectTouchDown(1, new(320, 360));
        s.Input.InjectTouchDown(2, new(960, 360));
        s.Input.InjectTouchUp(1);
        // Finger 1 went down and up before any step, so its click needs the second frame. Finger 2
        // is still down then and lifts later, which fixes the order of the calls checked below.
        s.Host.Step(2);
        s.Input.InjectTouchUp(2);
        s.Host.Step();
        Assert.Equal(["changeWeapon(3)", "menu(False)", "fadeOut(custom)"], s.Camera.Calls);
    }

    [Fact]
    public void SlidingOffOrCancellingReleasesWithoutAClickAndDisabledButtonsIgnoreFingers()
    {
        var s = new Screen();
        var b = s.Button("retry", new(0.5f, 0.5f), "Main Camera.jump");
        int released = 0;
        b.Released += () => released++;

        s.Input.InjectTouchDown(0, new(640, 360));
        s.Host.Step();
        s.Input.InjectTouchUp(0, new(100, 100)); // lifted away from the button
        s.Host.Step();
        s.Input.InjectTouchDown(0, new(640, 360));
        s.Host.Step();
        s.Input.InjectTouchCancel(0);
        s.Host.Step();
        Assert.Empty(s.Camera.Calls);
        // One release for the finger lifted elsewhere and one for the cancelled touch: Released
        // fires for both, though neither clicks.
        Assert.Equal(2, released);

        b.Interactable = false;
        s.Input.InjectTouchDown(0, new(640, 360));
        s.Host.Step();
        s.Input.InjectTouchUp(0);
        s.Host.Step();
        Assert.Empty(s.Camera.Calls);
        Assert.Equal(SelectionState.Disabled, b.State);
    }

    [Fact]
    public void MouseHoverHighlightsAndTheMouseClicksAsFingerZero()
    {
        var s = new Screen();
        var b = s.Button("jumpBtn", new(0.5f, 0.5f), "Main Camera.jump");
        s.Input.SetMousePosition(new(640, 360));
        s.Host.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        s.Input.SetMouseButton(0, true);
        s.Host.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        // The mouse button must appear as touch 0, and in phase Began during the very step that
        // presses it.
        Assert.True(s.Input.TryGetTouch(0, out var t) && t.Phase == TouchPhase.Began);
        s.Input.SetMouseButton(0, false);
        s.Host.Step();
        Assert.Equal(["jump"], s.Camera.Calls);
        s.Input.SetMousePosition(new(10, 10));
        s.Host.Step();
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void SliderFollowsTheDraggingFingerAndSendsItsValue()
    {
        var s = new Screen();
        var slider = new Slider();
        // No argument is written here, so the slider passes its value to the method.
        slider.OnValueChanged.Add(UiCall.Parse("Main Camera.changCameraScale"));
        float seen = -1;
        slider.ValueChanged += v => seen = v;
        Element(s.Canvas, "targetScale", new(0.5f, 0.5f), Vector2.Zero, new(400, 40), slider);

        // The slider is 400 wide and centred at 640, so it spans 440 to 840 and 540 gives 100 /
        // 400 = 0.25.
        s.Input.InjectTouchDown(3, new(540, 360)); // a quarter along
        s.Host.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        // The finger is now outside the slider both across and down, yet it keeps hold of it and
        // the value stops at 1.
        s.Input.InjectTouchMove(3, new(2000, 900)); // dragged far past the end
        s.Host.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, seen);
        s.Input.InjectTouchUp(3);
        s.Host.Step();
        slider.Value = 0.5f;      // set by code: also reported
        // Sets the value without a report, so the list below ends with 0.5 and has no entry for
        // 0.1.
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal(["changCameraScale(0.25)", "changCameraScale(1)", "changCameraScale(0.5)"], s.Camera.Calls);
    }

    [Fact]
    public void BoundCallsFindInactiveTargetsByPathAndReportMissingOnes()
    {
        var s = new Screen();
        var panel = new GameObject("fadePanel");
        var recv = panel.AddComponent<Receiver>();
        panel.SetActive(false); // the fade panel waits inactive until a fade starts
        // Placed under the canvas so that the path Canvas/fadePanel leads to it.
        s.Host.World.Add(panel, s.Canvas.Transform);
        var b = s.Button("back", new(0.5f, 0.5f), "Canvas/fadePanel.fadeOut(\"stageSelect\")", "nobody.jump");
        using var log = Log.Capture();
        // Runs the calls directly, with no touch or step. The target that does not exist is logged
        // as an error and does not throw.
        b.Click();
        Assert.Equal(["fadeOut(stageSelect)"], recv.Calls);
        Assert.Contains(log.Errors, l => l.Contains("no object 'nobody'"));
    }

    [Theory]
    [InlineData("camera.changeWeapon(3)", "camera", "changeWeapon", "3")]
    [InlineData("fadePanel.fadeOut(\"custom\")", "fadePanel", "fadeOut", "\"custom\"")]
    [InlineData("Canvas/menu.menu(true)", "Canvas/menu", "menu", "true")]
    [InlineData("cam.changCameraScale(0.5)", "cam", "changCameraScale", "0.5")]
    [InlineData("a.b.fadeOut('x.y')", "a.b", "fadeOut", "\"x.y\"")]
    [InlineData("jump", "", "jump", "")]
    public void CallsParseFromText(string text, string target, string method, string arg)
    {
        // The last dot before the brackets parts target from method, so a.b.fadeOut('x.y') gives
        // target a.b, and the dot inside the quotes does not count. Text with no dot is a method
        // with an empty target. Single quotes come back as double ones.
        var c = UiCall.Parse(text);
        Assert.Equal(target, c.Target);
        Assert.Equal(method, c.Method);
        Assert.EndsWith($"{method}({arg})", c.ToString());
    }

    /// <summary>
    /// The three cases are a bare word as argument, a missing method name and an unclosed bracket.
    /// Each must throw a FormatException that quotes the whole text, so the bad entry can be found
    /// in its data.
    /// </summary>
    [Theory]
    [InlineData("camera.changeWeapon(three)")]
    [InlineData("camera.")]
    [InlineData("camera.changeWeapon(3")]
    public void BadCallsFailWithTheText(string text) =>
        Assert.Contains(text, Assert.Throws<FormatException>(() => UiCall.Parse(text)).Message);
}

public class UiDataTests
{
    [Fact]
    public void ScreenFromDataBindsButtonsAndSlidersByText()
    {
        // A call may be written as text or as a mapping with Target, Method and a typed argument;
        // the weapon button uses one of each. Positions count from the middle of the screen, so
        // the button at -100 is centred on 540 and the slider, 200 wide at 100, spans 640 to 840.
        var tpl = new SceneLibrary(AppContext.BaseDirectory).ParseTemplate("""
            name: HUD
            components:
              - type: Canvas
                SortOrder: 5
            children:
              - name: camera
                components:
                  - type: Receiver
              - name: weapon3
                tag: noLockOnUI
                position: [-100, 0, 0]
                components:
                  - {type: RectTransform, SizeDelta: [80, 80]}
                  - {type: Image, Shape: RoundedRect, Color: "#ffffff80", Icon: weapon}
                  - type: Button
                    OnClick: ["HUD/camera.changeWeapon(3)", {Target: HUD/camera, Method: menu, Bool: false}]
              - name: zoom
                position: [100, 0, 0]
                components:
                  - {type: RectTransform, SizeDelta: [200, 40]}
                  - {type: Slider, OnValueChanged: ["HUD/camera.changCameraScale"]}
            """);
        var host = new HeadlessHost();
        var hud = host.Add(tpl);
        var recv = hud.Transform.Find("camera")!.GameObject.GetComponent<Receiver>()!;
        // Asked before any step, so the layout must already answer for a hit once the tree has
        // been added.
        Assert.True(host.World.Ui.AnyTagged(new(540, 360), "noLockOnUI"));
        host.Input.InjectTouchDown(0, new(540, 360));
        host.Input.InjectTouchUp(0);
        // 790 lies 150 pixels into the slider's 200, which gives 0.75.
        host.Input.InjectTouchDown(1, new(790, 360)); // three quarters along the slider
        host.Step(2);
        // The slider moves as its finger lands; the tap clicks when it lifts, a frame later.
        Assert.Equal(["changCameraScale(0.75)", "changeWeapon(3)", "menu(False)"], recv.Calls);
    }
}
