using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// An enemy that holds the debris it collects and sheds it when hit. Every hit sheds a small
/// black piece; a lethal one bursts, once, into the pieces held (at most 20) plus three copies of
/// it and leaves the explosion. A survived hit gives back up to two held pieces, or, for the
/// armoured kinds (<see cref="ShedsEveryHit"/>), one copy every time, the count going below zero.
/// </summary>
public abstract class DebrisHolder : EnemyBase
{
    /// <summary>Hit points.</summary>
    [State] public float hp;
    /// <summary>Debris pieces collected and held.</summary>
    [State] public int dustCnt;
    /// <summary>The debris piece shed when hit.</summary>
    public GameObject? dust;
    /// <summary>The explosion left on destruction.</summary>
    public GameObject? exp;

    protected DebrisHolder(float hp) => this.hp = hp;

    /// <summary>The armoured rule: every survived hit sheds one copy and lowers the count, even below zero.</summary>
    protected virtual bool ShedsEveryHit => false;

    /// <summary>Where the explosion is left.</summary>
    protected virtual Vector3 ExplosionPoint => Transform.Position;

    /// <summary>Sucks up a debris piece, with a short effect attached at the given local point.</summary>
    protected void SuckUp(GameObject piece, GameObject? effect, Vector3 local)
    {
        if (effect != null) Destroy(SpawnPooled(effect, Transform.TransformPoint(local), Transform.Rotation, Transform), 0.3f); // an effect nobody holds
        Destroy(piece);
        dustCnt++;
    }

    /// <summary>Collects a debris piece without an effect.</summary>
    protected void Collect(GameObject piece)
    {
        Destroy(piece);
        dustCnt++;
    }

    /// <summary>
    /// Sheds what a hit sheds, with <see cref="hp"/> already lowered: the hit piece at the local
    /// point <paramref name="pieceAt"/>, moving with <paramref name="carrier"/>, then the burst or the give-back.
    /// </summary>
    protected void Shed(Vector3 pieceAt, Rigidbody? carrier)
    {
        var piece = dust == null ? null : ShedPiece(dust, pieceAt, carrier?.Velocity ?? Vector3.Zero);
        if (hp <= 0f && !onceFlag) Burst(piece);
        else if (ShedsEveryHit)
        {
            if (piece != null) CopyPiece(piece, 1);
            dustCnt--;
        }
        else if (dustCnt > 0 && piece != null)
        {
            int n = Math.Min(2, dustCnt);
            CopyPiece(piece, n);
            dustCnt -= n;
        }
    }

    void Burst(GameObject? piece)
    {
        onceFlag = true;
        dustCnt = Math.Min(dustCnt, 20);
        if (piece != null && dustCnt + 3 > 0) CopyPiece(piece, dustCnt + 3);
        dustCnt = 0; // spilled: a second lethal hit in the same frame spills nothing more
        if (exp != null) SpawnPooled(exp, ExplosionPoint, Transform.Rotation); // an effect nobody holds
        Destroy(GameObject);
    }

    /// <summary>The hit piece: small, black, moving with the enemy.</summary>
    GameObject ShedPiece(GameObject template, Vector3 local, Vector3 velocity)
    {
        var d = SpawnPooled(template, Transform.TransformPoint(local), Transform.Rotation);
        float x = Random.U(0.1f, 0.15f), y = Random.U(0.1f, 0.15f), z = Random.U(0.1f, 0.15f);
        d.Transform.LocalScale *= new Vector3(x, y, z);
        var rb = d.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = velocity;
            rb.Mass = 0.1f * d.Transform.LocalScale.Length();
        }
        var r = d.GetComponent<MeshRenderer>();
        if (r?.SharedMaterial is { } look) r.SharedMaterial = World!.Service<BlackLooks>().Of(look);
        return d;
    }

    /// <summary>The black copy of each piece material, one per world: every shed piece wears the same.</summary>
    sealed class BlackLooks
    {
        readonly Dictionary<Material, Material> black = new(ReferenceEqualityComparer.Instance);

        public Material Of(Material look)
        {
            if (black.TryGetValue(look, out var m)) return m;
            m = look.Instance();
            m.Color = new Color(0f, 0f, 0f, 1f);
            return black[look] = m;
        }
    }

    /// <summary>Copies of a piece as it is now (place, size, mass, colour).</summary>
    void CopyPiece(GameObject piece, int copies)
    {
        var rb = piece.GetComponent<Rigidbody>();
        var mat = piece.GetComponent<MeshRenderer>()?.SharedMaterial;
        var cell = DebrisSpray.Footprint(piece);
        for (int i = 0; i < copies; i++)
        {
            var c = SpawnPooled(piece, piece.Transform.Position, piece.Transform.Rotation);
            var crb = c.GetComponent<Rigidbody>();
            if (crb != null && rb != null) { crb.Mass = rb.Mass; crb.Velocity = rb.Velocity; }
            var cr = c.GetComponent<MeshRenderer>();
            if (cr != null && mat != null) cr.SharedMaterial = mat;
            DebrisSpray.Scatter(c, i, Random, cell);
        }
    }
}
