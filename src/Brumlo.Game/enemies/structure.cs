/*
 * Counts hits down from hp and, at zero, replaces the object with scattered fragments of des. Hits
 * come from contacts that pass the filter in OnContactBegin, or from dest, which skips both filter
 * and sound; both end in Hit, which breaks the structure once.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A breakable structure: a number of counted hits breaks it into fragments.</summary>
public class structure : Behaviour
{
    public int hp = 1;
    public bool onceFlag;
    public bool soundFlag;
    public AudioSource? audioSc;
    public AudioClip? audioClip;
    public GameObject? des;

    protected override void Start()
    {
        if (soundFlag) audioSc = GetComponent<AudioSource>();
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (Names.IsCase(other.Name)) return;
        var rb = c.Rigidbody;
        if (rb == null) return;
        bool weapon = other.Tag == Tags.EnemyAttack || other.Tag == Tags.Attack;
        // Weapons count at any speed; other bodies need momentum above 100. A mass of 20 at speed
        // 5 gives exactly 100 and is ignored, at speed 6 it gives 120 and counts.
        if (!weapon && rb.Velocity.Length() * rb.Mass <= 100f) return;
        if (soundFlag && audioSc != null && audioClip != null && !audioSc.IsPlaying)
        {
            audioSc.Pitch = Time.Scale;
            audioSc.PlayOneShot(audioClip);
        }
        Hit();
    }

    public void dest() => Hit();

    void Hit()
    {
        hp--;
        if (hp > 0 || onceFlag) return;
        // Further hits can still arrive after the break, and this flag keeps them from spawning a
        // second set of fragments.
        onceFlag = true;
        var body = GetComponent<Rigidbody>();
        float m = body?.Mass ?? 0f;
        float n = 3f * m;
        // The piece count follows mass within limits: mass 4.5 gives 13.5, rounded up to 14
        // pieces; mass 0.2 or no body gives 3; mass 30 is cut from 90 to 50.
        if (n < 1f) n = 3f;
        if (n > 50f) n = 50f;
        Destroy(GameObject);
        if (des == null) return;
        var mat = GetComponent<MeshRenderer>()?.SharedMaterial;
        int count = Math.Max(1, (int)MathF.Ceiling(n));
        // pieces of differing sizes, turned as the structure is: cells as large as the largest can be
        var cell = DebrisSpray.Footprint(des) * (0.1f * MathF.Sqrt(3f));
        for (int i = 0; i < count; i++)
        {
            var f = SpawnPooled(des, Transform.Position, Transform.Rotation);
            float x = Random.U(0.05f, 0.1f), y = Random.U(0.05f, 0.1f), z = Random.U(0.05f, 0.1f);
            f.Transform.LocalScale *= new Vector3(x, y, z);
            var frb = f.GetComponent<Rigidbody>();
            if (frb != null)
            {
                frb.Velocity = body?.Velocity ?? Vector3.Zero;
                frb.Mass = 0.1f * f.Transform.LocalScale.Length();
            }
            var r = f.GetComponent<MeshRenderer>();
            if (r != null && mat != null) r.SharedMaterial = mat;
            DebrisSpray.Scatter(f, i, Random, cell);
        }
    }
}
