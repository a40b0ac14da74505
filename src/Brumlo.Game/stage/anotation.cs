/*
 * Hangs a marker over its parent: Start sets the height once, from renderer bounds or the parent's
 * centre of mass, and Update then only turns it in place. Without a parent it stays where it was
 * put and just spins.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A spinning marker floating above the object it is a child of.</summary>
public class anotation : Behaviour
{
    public Transform? trans;

    protected override void Start()
    {
        trans = Transform;
        var parent = Transform.Parent;
        if (parent == null) return;
        var own = parent.GameObject.GetComponent<Renderer>();
        float scaleY = parent.LocalScale.Y;
        if (parent.Children.Count > 0)
        {
            // The box starts at the world origin, so an object standing high gets a marker higher still.
            var box = new Bounds(Vector3.Zero, Vector3.Zero);
            foreach (var child in parent.Children)
            {
                // Markers are skipped, or their own bounds would push the height up.
                if (child.GameObject.Name == Names.AnotationClone) continue;
                var r = child.GameObject.GetComponent<Renderer>();
                if (r != null) box.Encapsulate(r.Bounds);
            }
            if (own != null) box.Encapsulate(own.Bounds);
            // Bounds are in world units but a local position is scaled by the parent, hence the
            // division: a box 1.8 high under scale 2 gives (1.8 + 0.2) / 2 = 1.
            Transform.LocalPosition = new Vector3(0f, (box.Size.Y + 0.2f) / scaleY, 0f);
        }
        else if (own != null)
        {
            var box = new Bounds(Vector3.Zero, Vector3.Zero);
            box.Encapsulate(own.Bounds);
            Transform.LocalPosition = new Vector3(0f, box.Size.Y + 0.2f, 0f);
        }
        else
        {
            float com = parent.GameObject.GetComponent<Rigidbody>()?.CenterOfMass.Y ?? 0f;
            Transform.LocalPosition = new Vector3(0f, com / scaleY * 2.5f, 0f);
        }
    }

    protected override void Update() =>
        Transform.RotateAround(Transform.Position, Transform.Up, 300f * Time.Delta);
}
