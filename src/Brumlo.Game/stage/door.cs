using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A door whose balance point is shifted so it swings like a hinged door.</summary>
public class door : Behaviour
{
    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.CenterOfMass = new Vector3(0.05f, 1.2f, -0.55f);
    }
}
