/*
 * Plays the weapon ring in the battle scene through keys, mouse wheel and pad, and checks the
 * chosen weapon, the ring's message and the layout on screen. RingRun sets up the saved progress
 * before the scene loads and then offers small helpers for input and lookup. Weapons are counted
 * from 0 in the code while the number keys start at 1, so Key.Two means entry 1. The tests move
 * the host on after their input, because the ring reacts during steps and opens over time.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.controls;

/// <summary>The weapon ring from the keyboard, the wheel and a pad, on a fresh save in the battle stage.</summary>
public sealed class WeaponRingTests
{
    sealed class RingRun : IDisposable
    {
        readonly FreshProgress progress;
        public readonly HeadlessHost Host = new(new FileSceneSource(), seed: 3);
        public readonly camControll Cam;
        public readonly weaponRing Ring;

        /// <summary>
        /// The order matters: fresh progress first, then the records, then the scene, which has to
        /// find them in place. The playerDate passed to records is dropped afterwards, so what it
        /// sets must reach the saved progress to count.
        /// </summary>
        public RingRun(SystemLanguage language = SystemLanguage.English, Action<playerDate>? records = null)
        {
            progress = new FreshProgress(language);
            records?.Invoke(new playerDate());
            Host.Load("battle");
            Host.Seconds(0.6f);
            Cam = Host.World.FindFirst<camControll>()!;
            Ring = Host.World.FindFirst<weaponRing>()!;
        }

        public World W => Host.World;
        public void Tap(Key k) { Host.Input.SetKey(k, true); Host.Step(2); Host.Input.SetKey(k, false); Host.Step(2); }
        /// <summary>
        /// Sends one edge and takes one step, so that a test can hold a button down for as long as
        /// it likes between two calls.
        /// </summary>
        public void Pad(GamepadButton b, bool down) { Host.Input.SetGamepadButton(0, b, down); Host.Step(); }
        /// <summary>
        /// Entries are the ring's children in order, so the index equals the weapon's number.
        /// </summary>
        public GameObject Entry(int i) => Cam.weaponMenu!.Transform.GetChild(i).GameObject;
        public string Info => W.Find("ringInfo")!.GetComponent<Label>()!.Text;
        public void Dispose() => progress.Dispose();
    }

    [Fact]
    public void EntriesLookApartKeysChooseALockedOneSaysWhyAndTheWheelAndAPadTapStepThroughOwnedOnes()
    {
        // setGuns(1) makes entry 1 owned beside the grenade at 0, which gives one equipped, one
        // owned and one locked entry to compare.
        using var r = new RingRun(records: p => p.setGuns(1));
        Assert.Equal(0, r.Cam.gunKnd);
        r.Tap(Key.Tab);
        r.Host.Seconds(0.4f);
        Assert.True(r.Cam.weaponMenu!.ActiveSelf);
        var equipped = r.Entry(0).GetComponent<Image>()!;
        var owned = r.Entry(1).GetComponent<Image>()!;
        var locked = r.Entry(2).GetComponent<Image>()!;
        Assert.Equal("Grenade", r.Entry(0).Transform.Find("name")!.GameObject.GetComponent<Label>()!.Text);
        Assert.NotEqual(equipped.Color, owned.Color);
        Assert.Equal("lock", locked.Icon);
        Assert.Null(owned.Icon);

        r.Tap(Key.Three); // locked: nothing changes, the ring says why
        Assert.Equal(0, r.Cam.gunKnd);
        Assert.Contains("locked", r.Info);
        Assert.Contains(new playerDate().getGunCost(2).ToString(), r.Info);
        // Entry 3 cannot be had before entry 2, so the message names the Shotgun instead of a
        // price.
        r.Tap(Key.Four); // two steps ahead: the one before it comes first
        Assert.Contains("Shotgun first", r.Info);

        r.Tap(Key.Two);
        Assert.Equal(1, r.Cam.gunKnd);
        r.Host.Seconds(0.4f);
        Assert.False(r.Cam.weaponMenu.ActiveSelf);

        // With 0 and 1 owned, a step on from 1 skips the locked entries and wraps round to 0.
        r.W.Input.AddMouseWheel(-1); // next owned: back round to the grenade
        r.Host.Step(2);
        Assert.Equal(0, r.Cam.gunKnd);
        Assert.False(r.Cam.weaponMenu.ActiveSelf);

        r.Pad(GamepadButton.LeftShoulder, true); // a tap steps on without opening
        r.Pad(GamepadButton.LeftShoulder, false);
        r.Host.Step();
        Assert.Equal(1, r.Cam.gunKnd);
        Assert.False(r.Cam.weaponMenu.ActiveSelf);

        // Held, the ring opens; the stick points at an entry and letting go chooses it.
        r.Pad(GamepadButton.LeftShoulder, true);
        r.Host.Seconds(0.5f);
        Assert.True(r.Cam.weaponMenu.ActiveSelf);
        // Straight up is entry 0, and the stick is pushed the same way below.
        int top = r.Ring.slotToward(Vector2.UnitY);
        Assert.Equal(0, top);
        r.W.Input.SetGamepadAxis(0, GamepadAxis.LeftY, 1f);
        r.Host.Step(2);
        Assert.Equal(r.Entry(0).GetComponent<Button>(), r.W.Ui.Focused);
        // The shoulder button is let go while the stick still points; centring the stick first
        // could lose the choice.
        r.Pad(GamepadButton.LeftShoulder, false);
        r.W.Input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        r.Host.Step();
        Assert.Equal(0, r.Cam.gunKnd);
    }

    [Fact]
    public void TheRingStaysOnScreenWhileItOpensAndLeavesTheMenuButtonFree()
    {
        using var r = new RingRun();
        var ui = r.W.Ui;
        var menuButton = r.W.Find("btnMenu")!;
        var menuCorners = ui.ScreenCorners(menuButton.Transform);
        r.Cam.showWeapon();
        // Each of the 20 steps is checked, not just the end, because the entries move while the
        // ring opens. One pixel of slack allows for rounding.
        for (int f = 0; f < 20; f++)
        {
            r.Host.Step();
            for (int i = 0; i < 11; i++)
                foreach (var c in ui.ScreenCorners(r.Entry(i).Transform))
                {
                    Assert.InRange(c.X, -1f, ui.ScreenWidth + 1f);
                    Assert.InRange(c.Y, -1f, ui.ScreenHeight + 1f);
                }
        }
        // The menu button is drawn over the ring and still takes a tap while it is open.
        var centre = (menuCorners[0] + menuCorners[2]) / 2;
        // Corners 0 and 2 lie opposite each other, so their mean is the button's centre; the hit
        // test there must find the button and not a ring entry.
        Assert.Equal(menuButton.GetComponent<Button>(), ui.ControlAt(centre));
    }

    [Fact]
    public void LabelsAndTheResultTitleComeInJapanese()
    {
        using var r = new RingRun(SystemLanguage.Japanese);
        Assert.Equal("グレネード", r.Entry(0).Transform.Find("name")!.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("リザルト", r.W.Ui.FindObject("retryMenu")!.Transform.Find("panel/title")!.GameObject.GetComponent<Label>()!.Text);
        // No records were passed in, so the message for entry 1 is that of a fresh save.
        r.Tap(Key.Two);
        Assert.Contains("カスタマイズ", r.Info);
    }
}
