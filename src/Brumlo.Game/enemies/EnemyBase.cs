using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The hand-over and report every director-spawned enemy shares: "changeMove" and
/// "setGameManager" arrive before start-up and only set fields; the loss is reported once,
/// when the object goes, to the director that handed itself over.
/// </summary>
public abstract class EnemyBase : Behaviour
{
    /// <summary>Awake (false: dormant).</summary>
    public bool movable = true;
    /// <summary>Attack mode.</summary>
    public bool enemyFlag;
    /// <summary>The destruction has been carried out.</summary>
    public bool onceFlag;
    /// <summary>The director to report to; empty when none.</summary>
    public GameObject? gameManager;

    /// <summary>Bosses report "bossDestroy", ordinary enemies "enemyDestroy".</summary>
    protected virtual bool IsBoss => false;

    public virtual void changeMove(bool flag)
    {
        movable = true;
        enemyFlag = flag;
    }

    public void setGameManager(GameObject obj) => gameManager = obj;

    protected override void OnDestroy()
    {
        // Not while a scene is torn down: the director would react (spawn a key) into the next scene.
        if (gameManager.Alive() && !World!.SceneUnloading) gameManager!.Send(IsBoss ? Msg.BossDestroy : Msg.EnemyDestroy);
    }

    /// <summary>Creates a template at a point of this object's frame with this object's rotation.</summary>
    protected GameObject SpawnLocal(GameObject template, Vector3 local) =>
        Instantiate(template, Transform.TransformPoint(local), Transform.Rotation);

    /// <summary>Ejects a spent case out to the right and upward, spinning.</summary>
    protected void EjectCase(GameObject template, Vector3 local, Vector3 carrierVelocity)
    {
        var c = Instantiate(template, Transform.TransformPoint(local), template.Transform.LocalRotation);
        var rb = c.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity = carrierVelocity;
        rb.MaxAngularVelocity = 50f;
        float x = Random.U(0.9f, 1.2f), y = Random.U(1f, 1.5f);
        rb.AddForce(Vector3.Transform(new Vector3(x, y, 0f), Transform.Rotation) * 1.2f, ForceMode.VelocityChange);
        rb.AngularVelocity = Vector3.UnitY * Random.U(30f, 50f);
    }

    /// <summary>Debris piece shed by a hit: a small black piece with the carrier's velocity.</summary>
    protected GameObject ShedPiece(GameObject template, Vector3 local, Vector3 velocity, float lo, float hi)
    {
        var d = SpawnLocal(template, local);
        float x = Random.U(lo, hi), y = Random.U(lo, hi), z = Random.U(lo, hi);
        d.Transform.LocalScale *= new Vector3(x, y, z);
        var rb = d.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = velocity;
            rb.Mass = 0.1f * d.Transform.LocalScale.Length();
        }
        var r = d.GetComponent<MeshRenderer>();
        if (r?.Material != null) r.Material.Color = new Color(0f, 0f, 0f, 1f);
        return d;
    }

    /// <summary>Copies of a piece as it is now (place, size, mass, colour).</summary>
    protected void CopyPiece(GameObject piece, int copies)
    {
        var rb = piece.GetComponent<Rigidbody>();
        var mat = piece.GetComponent<MeshRenderer>()?.SharedMaterial;
        for (int i = 0; i < copies; i++)
        {
            var c = Instantiate(piece, piece.Transform.Position, piece.Transform.Rotation);
            var crb = c.GetComponent<Rigidbody>();
            if (crb != null && rb != null) { crb.Mass = rb.Mass; crb.Velocity = rb.Velocity; }
            var cr = c.GetComponent<MeshRenderer>();
            if (cr != null && mat != null) cr.SharedMaterial = mat;
            DebrisSpray.Scatter(c, Random);
        }
    }
}
