using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    PostChain? post;
    readonly ContactShade contact = new();
    bool postBroken;
    /// <summary>Where the frame ends up: the capture image, or null for the window.</summary>
    R.RenderTexture2D? outRt;
    /// <summary>The cameras draw into the post-process chain's image this frame.</summary>
    bool postThisFrame;
    /// <summary>A picture taken as the screen shows it (between BeginGraded and EndGraded), and its own chain.</summary>
    RenderTexture? graded;
    PostChain? gradedPost;

    /// <summary>The chain's images are ready this frame; it starts with the first camera that draws onto the screen.</summary>
    bool postReady;

    /// <summary>Readies the chain's images for this frame when any of its steps is on.</summary>
    void PreparePost()
    {
        postThisFrame = postReady = false;
        var s = gfx.Settings;
        if (!s.PostProcess || postBroken) return;
        try
        {
            post ??= new PostChain(p => File.ReadAllText(Assets.FullPath(p)));
            if (!post.Ensure(gfx.ScreenWidth, gfx.ScreenHeight, s.Msaa)) { postBroken = true; return; }
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"post-processing is off: {e.Message}");
            postBroken = true;
            return;
        }
        postReady = true;
    }

    /// <summary>
    /// Something is about to draw onto the screen: from now on this frame "the screen" is the
    /// chain's image (cleared as the screen was). Frames no camera draws onto (the interface
    /// alone) skip the chain.
    /// </summary>
    void UseScreen()
    {
        if (!postReady || postThisFrame) return;
        postThisFrame = true;
        screenRt = post!.Target;
        BindScreen();
        ClearBackground(R.Color.Black);
    }

    /// <summary>Whether the target bound now is a chain's image (unlit shaders then roll light above 0.9 off as lit ones do).</summary>
    bool DrawingHdr => anyBound && ((postThisFrame && boundId == post!.TargetId) || (graded != null && boundId == gradedPost!.TargetId));

    public void BeginGraded(RenderTexture target)
    {
        graded = null;
        var s = gfx.Settings;
        if (!s.PostProcess || postBroken) return;
        try
        {
            gradedPost ??= new PostChain(p => File.ReadAllText(Assets.FullPath(p)));
            if (!gradedPost.Ensure(target.Width, target.Height, s.Msaa)) return;
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"post-processing is off: {e.Message}");
            postBroken = true;
            return;
        }
        graded = target;
    }

    public void EndGraded(RenderTexture target)
    {
        if (graded != target || graded == null) return;
        graded = null;
        gradedPost!.Finish(gfx.Settings, gfx.Grade.Resolve(), () => { anyBound = false; Bind(Gpu.RtOf(target)); return (target.Width, target.Height); });
        anyBound = false;
    }

    // Made once: a lambda over this renderer is a new delegate at every call.
    Func<(int W, int H)>? bindScreenForPost;

    /// <summary>
    /// Ends the cameras' part of the frame: with post-processing on, the chain turns its image into
    /// the frame's picture. Afterwards the screen (window or capture) is bound for the interface.
    /// </summary>
    public void FinishScene()
    {
        postReady = false;
        if (postThisFrame)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            postThisFrame = false;
            screenRt = outRt;
            post!.Finish(gfx.Settings, gfx.Grade.Resolve(), bindScreenForPost ??= () => { anyBound = false; BindScreen(); return BoundSize(); });
            Sync();
            gfx.Stats.PostMs += FrameStats.Since(t0);
            gfx.Stats.DrawCalls++;
        }
        BindScreen();
    }
}
