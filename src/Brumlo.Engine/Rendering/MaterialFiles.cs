using System.Runtime.CompilerServices;

namespace Brumlo.Engine;

/// <summary>
/// Materials and textures named by path in scene data (<c>SharedMaterials: [materials/wood]</c>,
/// <c>MainTexture: textures/floor</c>): files of one block of fields, loaded once, so every
/// object naming a path shares one material.
/// </summary>
public static class MaterialFiles
{
#pragma warning disable CA2255 // scene data may name materials before any drawing code ran
    [ModuleInitializer]
    internal static void RegisterResolvers()
    {
        Resources.Register<Material>(path =>
        {
            var m = (Material)SceneLibrary.Default.LoadObject(path, typeof(Material));
            if (m.Name.Length == 0) m.Name = path;
            return m;
        });
        Resources.Register<Texture>(path =>
        {
            var t = (Texture)SceneLibrary.Default.LoadObject(path, typeof(Texture2D));
            if (t.Name.Length == 0 || t.Name == (t as Texture2D)?.Recipe?.Kind.ToString()) t.Name = path;
            return t;
        });
    }
#pragma warning restore CA2255
}
