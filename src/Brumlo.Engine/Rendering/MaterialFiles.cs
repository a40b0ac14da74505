namespace Brumlo.Engine;

/// <summary>
/// Materials and textures named by path in scene data (<c>SharedMaterials: [materials/wood]</c>,
/// <c>MainTexture: textures/floor</c>): files of one block of fields, loaded once, so every
/// object naming a path shares one material.
/// </summary>
public static class MaterialFiles
{
    /// <summary>The material of a file (<c>materials/wood</c>) of the default library, named after its path unless it names itself.</summary>
    public static Material LoadMaterial(string path) => LoadMaterial(SceneLibrary.Default, path);

    /// <summary>The material of a file (<c>materials/wood</c>) of <paramref name="library"/>, named after its path unless it names itself.</summary>
    public static Material LoadMaterial(SceneLibrary library, string path)
    {
        var m = (Material)library.LoadObject(path, typeof(Material));
        if (m.Name.Length == 0) m.Name = path;
        return m;
    }

    /// <summary>The texture of a file (<c>textures/floor</c>) of the default library, named after its path unless it names itself.</summary>
    public static Texture LoadTexture(string path) => LoadTexture(SceneLibrary.Default, path);

    /// <summary>The texture of a file (<c>textures/floor</c>) of <paramref name="library"/>, named after its path unless it names itself.</summary>
    public static Texture LoadTexture(SceneLibrary library, string path)
    {
        var t = (Texture)library.LoadObject(path, typeof(Texture2D));
        if (t.Name.Length == 0 || t.Name == (t as Texture2D)?.Recipe?.Kind.ToString()) t.Name = path;
        return t;
    }
}
