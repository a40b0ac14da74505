using Brumlo.Engine;

namespace Brumlo.Bench.Render;

/// <summary>What a scene's renderers draw: meshes by triangles times copies, materials, static candidates.</summary>
public static class Census
{
    public static int Run(string scene, int frames)
    {
        var world = new World(7);
        world.Scenes.Source = new FileSceneSource();
        world.Scenes.LoadNow(scene);
        for (int i = 0; i < frames; i++) world.RunFrame(1f / 60f);
        var byMesh = new Dictionary<MeshData, (int n, string name, string mat)>();
        int total = 0, count = 0, withBody = 0, transparent = 0;
        foreach (var r in world.Graphics.Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.Mesh == null) continue;
            var d = mr.Mesh.Data;
            count++;
            total += d.TriangleCount * mr.SharedMaterials.Length;
            if (mr.GetComponent<Rigidbody>() != null) withBody++;
            if (mr.SharedMaterial?.IsTransparent == true) transparent++;
            byMesh[d] = byMesh.TryGetValue(d, out var e) ? (e.n + 1, e.name, e.mat) : (1, mr.Name + " " + mr.Mesh, mr.SharedMaterial?.Name ?? "");
        }
        Console.WriteLine($"{scene}: {count} mesh renderers, {byMesh.Count} meshes, {total} triangles, {withBody} with bodies, {transparent} transparent");
        foreach (var (d, e) in byMesh.OrderByDescending(x => (long)x.Key.TriangleCount * x.Value.n).Take(25))
            Console.WriteLine($"  {d.TriangleCount,7} x {e.n,4} = {d.TriangleCount * e.n,8}  {e.name} [{e.mat}]");
        return 0;
    }
}
