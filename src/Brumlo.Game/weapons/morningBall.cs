using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The flail's ball: tells the flail which enemy it struck.</summary>
public sealed class morningBall : Behaviour
{
    /// <summary>The flail (the ball's parent when it was made; the ball later hangs free).</summary>
    public GameObject? parent;

    protected override void Awake() => parent = Transform.Parent?.GameObject;

    protected override void OnContactBegin(Contact c)
    {
        if (c.GameObject.CompareTag(Tags.Enemy) && parent.Alive()) parent!.Send(Msg.Hit, c.GameObject);
    }
}
