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

    /// <summary>The target "the screen" stands for while the cameras draw: the chain's image when it is on.</summary>
    R.RenderTexture2D? StartPost()
    {
        postThisFrame = false;
        var s = gfx.Settings;
        if (!s.PostProcess || postBroken) return outRt;
        try
        {
            post ??= new PostChain(p => File.ReadAllText(Assets.FullPath(p)));
            if (!post.Ensure(gfx.ScreenWidth, gfx.ScreenHeight, s.Msaa)) { postBroken = true; return outRt; }
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"post-processing is off: {e.Message}");
            postBroken = true;
            return outRt;
        }
        postThisFrame = true;
        return post.Target;
    }

    /// <summary>Whether the target bound now is the chain's image (lit shaders then keep light above 1).</summary>
    bool DrawingHdr => postThisFrame && anyBound && boundId == post!.TargetId;

    /// <summary>
    /// Ends the cameras' part of the frame: with post-processing on, the chain turns its image into
    /// the frame's picture. Afterwards the screen (window or capture) is bound for the interface.
    /// </summary>
    public void FinishScene()
    {
        if (postThisFrame)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            postThisFrame = false;
            screenRt = outRt;
            post!.Finish(gfx.Settings, gfx.Grade.Resolve(), () => { anyBound = false; BindScreen(); return BoundSize(); });
            Sync();
            gfx.Stats.PostMs += FrameStats.Since(t0);
            gfx.Stats.DrawCalls++;
        }
        BindScreen();
    }
}
