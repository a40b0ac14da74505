namespace Brumlo.Engine;

/// <summary>What draws: the null renderer without a window, the Raylib renderer on the desktop.</summary>
public interface IRenderBackend
{
    string Name { get; }
    /// <summary>Draws one camera's sorted list into target (null: the camera's area of the screen).</summary>
    void DrawCamera(RenderList list, RenderTexture? target);
    /// <summary>Draws source over the whole target (null: the current camera's area of the screen) through a pass of a material, or copies it.</summary>
    void Blit(Texture source, RenderTexture? target, Material? material, int pass, Camera? camera);
    /// <summary>Reads an image back into memory, rows from the top.</summary>
    Texture2D ReadPixels(RenderTexture source);
    /// <summary>Reads an image back into a picture of the same size, rows from the top.</summary>
    void ReadPixels(RenderTexture source, Texture2D into);
    /// <summary>Frees the GPU side of a render texture.</summary>
    void Release(RenderTexture rt);
    /// <summary>With <see cref="RenderSettings.TimePasses"/>: waits until the GPU has done what it was given (for pass timings).</summary>
    void Sync() { }
    /// <summary>Until <see cref="EndGraded"/>, what is drawn into target goes through the screen's post-processing first (where the backend has one).</summary>
    void BeginGraded(RenderTexture target) { }
    /// <summary>Runs the post-processing on what was drawn for target since <see cref="BeginGraded"/> and leaves the result in target.</summary>
    void EndGraded(RenderTexture target) { }
    /// <summary>Frees the GPU copy of a mesh no longer drawn (rebuilt static batches).</summary>
    void Release(MeshData mesh) { }
    /// <summary>Whether still geometry is merged into static batches for this backend (the window's; the null renderer keeps every object apart unless told).</summary>
    bool MergesStatic => false;
}
