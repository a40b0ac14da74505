using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A fall-out volume: deletes whatever falls in, except the player robot.</summary>
public class objDestroy : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        var owner = Root(go);
        if (go.Tag != Tags.Player && owner.Tag != Tags.Player) Destroy(owner);
    }

    /// <summary>The object that owns the body the collider belongs to.</summary>
    internal static GameObject Root(GameObject go) => go.GetComponentInParent<Rigidbody>()?.GameObject ?? go;
}

/// <summary>A water volume: the same rule as <see cref="objDestroy"/>.</summary>
public class waterDestroy : objDestroy { }
