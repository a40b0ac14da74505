/*
 * Loads a scene into a fresh world, steps and renders it for the given number of frames, then
 * prints two reports to the console. The first covers the active mesh renderers, whether or not
 * they are in view. The second takes the list BuildList makes for the main camera and breaks it
 * down into batch parts, instanced calls, single calls and shadow calls; it is skipped when there
 * is no main camera.
 */
using Brumlo.Engine;

namespace Brumlo.Bench.Render;

/// <summary>What a scene's renderers draw: meshes by triangles times copies, materials, static candidates.</summary>
public static class Census
{
    public static int Run(string scene, int frames, int threshold = 0)
    {
        var world = new World(7);
        world.Scenes.Source = new FileSceneSource();
        world.Graphics.NullRenderer.MergesStatic = true;
        // A threshold of 0 or less keeps the engine's own setting.
        if (threshold > 0) world.Graphics.Settings.InstancingThreshold = threshold;
        world.Scenes.LoadNow(scene);
        for (int i = 0; i < frames; i++) { world.RunFrame(1f / 60f); world.Graphics.RenderFrame(); }
        var byMesh = new Dictionary<MeshData, (int n, string name, string mat)>();
        int total = 0, count = 0, withBody = 0, transparent = 0;
        foreach (var r in world.Graphics.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.Mesh == null) continue;
            var d = mr.Mesh.Data;
            count++;
            // A mesh counts in full for each material slot: 200 triangles with two materials add
            // 400.
            total += d.TriangleCount * mr.SharedMaterials.Length;
            if (mr.GetComponent<Rigidbody>() != null) withBody++;
            if (mr.SharedMaterial?.IsTransparent == true) transparent++;
            // The name and material shown are those of the first renderer found with this mesh.
            byMesh[d] = byMesh.TryGetValue(d, out var e) ? (e.n + 1, e.name, e.mat) : (1, mr.Name + " " + mr.Mesh, mr.SharedMaterial?.Name ?? "");
        }
        Console.WriteLine($"{scene}: {count} mesh renderers, {byMesh.Count} meshes, {total} triangles, {withBody} with bodies, {transparent} transparent");
        // Ranked by triangles times copies, so 500 crates of 12 triangles (6000) come before one
        // statue of 5000.
        foreach (var (d, e) in byMesh.OrderByDescending(x => (long)x.Key.TriangleCount * x.Value.n).Take(25))
            Console.WriteLine($"  {d.TriangleCount,7} x {e.n,4} = {d.TriangleCount * e.n,8}  {e.name} [{e.mat}]");
        // What the main camera's list draws one by one: the draw calls left after batching and instancing.
        if (world.Graphics.MainCamera is { } cam)
        {
            var list = new RenderList();
            world.Graphics.BuildList(cam, list);
            var single = new Dictionary<string, (int calls, int tris)>();
            int instancedCalls = 0, batchCalls = 0;
            var items = list.OpaqueItems;
            for (int i = 0; i < items.Length; i++)
            {
                var it = items[i];
                // Counts parts, not draw calls.
                if (it.Batch != 0) { batchCalls++; continue; }
                // Neighbours of one group share a call. For items 5 to 7, j stops at 8, i becomes
                // 7 and the loop steps on to 8. A group split up by other items counts once per
                // run.
                if (it.Instanced) { int j = i; while (j < items.Length && items[j].Instanced && items[j].Group == it.Group) j++; instancedCalls++; i = j - 1; continue; }
                var key = $"{it.Name} [{it.Material.Name}]{(it.Renderer is { } r && r.GetComponentInParent<Rigidbody>() != null ? " body" : "")}";
                single[key] = single.TryGetValue(key, out var e) ? (e.calls + 1, e.tris + it.Mesh.TriangleCount) : (1, it.Mesh.TriangleCount);
            }
            int shadowCalls = 0;
            var cs = list.CasterItems;
            for (int i = 0; i < cs.Length; i++)
            {
                // A run of one group counts once here too; a caster that is not instanced counts
                // by itself.
                if (cs[i].Instanced) { int j = i; while (j < cs.Length && cs[j].Instanced && cs[j].Group == cs[i].Group) j++; i = j - 1; }
                shadowCalls++;
            }
            Console.WriteLine($"main camera: {list.OpaqueCount} opaque items, {batchCalls} batch parts, {instancedCalls} instanced calls, {single.Values.Sum(x => x.calls)} single calls, {list.TransparentCount} transparent, {list.CasterCount} casters in {shadowCalls} shadow calls; one by one:");
            foreach (var (k, (c, t)) in single.OrderByDescending(x => x.Value.calls).Take(30)) Console.WriteLine($"  {c,4} calls {t,8} tris  {k}");
        }
        return 0;
    }
}
