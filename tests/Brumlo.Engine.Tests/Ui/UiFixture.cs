/*
 * Builds interface trees in code, so a test can set up a canvas on a headless host and then hang
 * elements under it. Receiver turns the messages its object gets into text, for a test to compare.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Ui;

/// <summary>A small play-screen-like interface: a canvas, a panel, buttons, a slider.</summary>
static class UiFixture
{
    public static GameObject Canvas(HeadlessHost host, string name = "Canvas", int sort = 0)
    {
        var g = new GameObject(name);
        g.AddComponent(new Canvas { SortOrder = sort });
        return host.Add(g);
    }

    /// <summary>
    /// The parent must already be in a world, because the element is added through parent.World;
    /// without one this throws.
    /// </summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, params Component[] comps)
    {
        var g = new GameObject(name);
        g.AddComponent<RectTransform>().Place(anchor, pos, size);
        foreach (var c in comps) g.AddComponent(c);
        return parent.World!.Add(g, parent.Transform);
    }
}

/// <summary>Records the named messages it receives.</summary>
sealed class Receiver : Behaviour
{
    /// <summary>
    /// Filled in call order with the argument formatted in: changeWeapon with 3 gives
    /// "changeWeapon(3)".
    /// </summary>
    public readonly List<string> Calls = new();
    void fire() => Calls.Add("fire");
    void stopFire() => Calls.Add("stopFire");
    void jump() => Calls.Add("jump");
    void changeWeapon(int n) => Calls.Add($"changeWeapon({n})");
    void changCameraScale(float v) => Calls.Add($"changCameraScale({v:0.##})");
    void menu(bool show) => Calls.Add($"menu({show})");
    void fadeOut(string name) => Calls.Add($"fadeOut({name})");
}
