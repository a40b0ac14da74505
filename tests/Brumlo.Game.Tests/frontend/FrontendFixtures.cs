/*
 * Builds front-end scenes as object graphs in memory, so that select_camera and its panel can run
 * in a headless host without scene files. StageSelect wires up the stage-select scene with the
 * small builders and returns its root objects. Source registers that method, together with
 * one-object scenes for other names, in a CodeSceneSource that a host can load from. GiveKeys
 * stands apart from the scenes: it writes keys through playerDate into the stored progress.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

/// <summary>Small front-end scenes built in code, for headless runs.</summary>
static class FrontendFixtures
{
    /// <summary>
    /// One name for each of the seven models. Source registers all but the last, so "notBuilt" is
    /// the stage whose scene cannot be found.
    /// </summary>
    public static readonly string[] StageScenes = ["stage0", "stage1", "stage2", "stage3", "stage4", "stage5", "notBuilt"];

    public static GameObject FadePanel()
    {
        var g = new GameObject("fadePanel") { Tag = Tags.FadePanel };
        g.AddComponent<Image>();
        g.AddComponent<fadePanel>();
        return g;
    }

    public static GameObject Label(string name, Transform parent, out Label label)
    {
        var g = new GameObject(name);
        label = g.AddComponent<Label>();
        g.Transform.SetParent(parent, false);
        return g;
    }

    /// <summary>A stage-select scene with seven models and a five-slot information panel.</summary>
    public static IReadOnlyList<GameObject> StageSelect()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("task");
        panel.Transform.SetParent(canvas.Transform, false);
        var info = panel.AddComponent<stage_key>();
        Label("title", panel.Transform, out info.title);
        // Labels and key objects are added in the same pass, so index n means the same slot in
        // both lists.
        for (int n = 0; n < 5; n++)
        {
            Label("label" + n, panel.Transform, out var l);
            info.label.Add(l);
            var key = new GameObject("key" + n);
            key.Transform.SetParent(panel.Transform, false);
            info.img.Add(key);
        }

        var cam = new GameObject(Names.Camera) { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioSource>();
        var sel = cam.AddComponent<select_camera>();
        sel.task = info;
        // The spread makes a new list, so a change to stageName in one scene cannot reach the
        // shared static array.
        sel.stageName = [.. StageScenes];
        sel.backBtn = Button("back", canvas.Transform);
        sel.nextBtn = Button("next", canvas.Transform);
        sel.startImg = Button("start", canvas.Transform).GetComponent<Image>();
        Label("keyText", canvas.Transform, out sel.keyText);
        Label("stageKeyText", canvas.Transform, out sel.stageKeyText);
        sel.lockImg = new GameObject("lock");
        sel.lockImg.Transform.SetParent(canvas.Transform, false);
        sel.lockImg.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        sel.kacyaClip = new AudioClip("kacya", new float[16000], 1, 8000);
        var fade = FadePanel();
        fade.Transform.SetParent(canvas.Transform, false);
        sel.fadePanel = fade;

        var stages = new GameObject("stages");
        for (int s = 0; s < 7; s++)
        {
            // Stage 0 stands at the last place and the others move up by one: s = 0 gives p = 6, s
            // = 1 gives 0, s = 6 gives 5. The index into stageTrs is still the stage number, not
            // the place.
            int p = s == 0 ? 6 : s - 1;
            var m = new GameObject("stage" + s);
            m.Transform.LocalPosition = new Vector3(p * select_camera.Spacing + 0.87f, 0f, 0f);
            m.Transform.SetParent(stages.Transform, false);
            sel.stageTrs.Add(m.Transform);
        }
        // Only roots are returned. Panel, buttons, fade and lock image come along under canvas,
        // and the models under stages.
        return [cam, canvas, stages];
    }

    static GameObject Button(string name, Transform parent)
    {
        var g = new GameObject(name);
        g.AddComponent<Image>();
        g.Transform.SetParent(parent, false);
        return g;
    }

    public static CodeSceneSource Source()
    {
        var src = new CodeSceneSource().Add(SceneNames.StageSelect, StageSelect);
        // The loop variable is new in each pass, so each lambda keeps its own scene name.
        foreach (var n in new[] { SceneNames.Title, SceneNames.Custom, SceneNames.Loading })
            src.Add(n, () => [new GameObject(n + " root")]);
        foreach (var n in StageScenes[..^1]) src.Add(n, () => [new GameObject(n + " root")]);
        return src;
    }

    /// <summary>Gives the player <paramref name="count"/> keys in rows no stage shows.</summary>
    public static void GiveKeys(int count)
    {
        var p = new playerDate();
        // Seven keys fill a row: for count = 9, i = 6 sets (40, 6), i = 7 starts row 41 at 0 and i
        // = 8 sets (41, 1).
        for (int i = 0; i < count; i++) p.setKey(40 + i / 7, i % 7);
    }
}
