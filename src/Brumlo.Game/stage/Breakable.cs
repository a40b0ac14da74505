using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// What the breakables that turn into debris share: hit counting on hard contacts, the
/// delayed break, the group clean-up and the spawn of debris copies.
/// </summary>
public abstract class Breakable : Behaviour
{
    /// <summary>Debris piece template (carries <see cref="dest"/>).</summary>
    public GameObject? des;
    /// <summary>The object is one part of a group held by an empty parent.</summary>
    public bool parentFlag;
    public int cnt;
    public bool onceFlag;
    public Rigidbody? rigid;
    public bool isCol;
    public Vector3 colPos;

    protected override void Awake()
    {
        cnt = 0;
        onceFlag = false;
        rigid = GetComponent<Rigidbody>();
    }

    /// <summary>Saber cut: break after 0.1 s without any test.</summary>
    public void destWaite() => Invoke(nameof(dest), 0.1f);

    /// <summary>Carries out the break at once.</summary>
    public abstract void dest();

    /// <summary>Hard-hit bookkeeping shared by the contact handlers; true when the blow counts.</summary>
    protected bool CountsAsHardHit(Contact c)
    {
        var other = c.Rigidbody;
        if (other == null) return false;
        if (rigid == null) rigid = GetComponent<Rigidbody>();
        return HardHit.Test(c, rigid);
    }

    protected void RecordBreakingHit(Contact c)
    {
        isCol = true;
        colPos = c.Points.Length > 0 ? c.Points[0].Point : Transform.Position;
        Invoke(nameof(dest), 0.1f);
    }

    /// <summary>When the object is part of a group, leave the group; the last part takes the empty parent with it.</summary>
    protected void LeaveGroup()
    {
        var parent = Transform.Parent;
        if (!parentFlag || parent == null) return;
        if (parent.ChildCount <= 1) Destroy(parent.GameObject, 1f);
        Transform.SetParent(null, true);
    }

    /// <summary>The centre of mass brought into world space (the point debris starts from without a contact point).</summary>
    protected Vector3 CentreOfMassPoint()
    {
        var body = rigid ?? GetComponent<Rigidbody>();
        var com = body?.CenterOfMass ?? Vector3.Zero;
        float s = Transform.LocalScale.Length();
        if (s > 1e-6f) com /= s;
        return Transform.TransformPoint(com);
    }

    /// <summary>Spawns the first piece at <paramref name="at"/>, lets the caller shape it, then adds copies of it.</summary>
    protected void SpawnDebris(Vector3 at, Quaternion rotation, float copies, Action<GameObject> shape)
    {
        if (des == null) return;
        // Pieces come from the pool: nothing keeps a piece once it is gone (the suction and the
        // holders destroy what they take, the camera's see-through checks the piece's life).
        var d = SpawnPooled(des, at, rotation);
        shape(d);
        var cell = DebrisSpray.Footprint(d);
        for (int k = 0; k < copies; k++) DebrisSpray.Scatter(SpawnPooled(d, d.Transform.Position, d.Transform.Rotation), k, Random, cell);
    }

    /// <summary>Makes a piece wear the broken object's material.</summary>
    protected void WearOwnMaterial(GameObject piece)
    {
        var mine = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        var theirs = piece.GetComponent<MeshRenderer>();
        if (mine?.SharedMaterial != null && theirs != null) theirs.SharedMaterial = mine.SharedMaterial;
    }

    protected static float ScaleMass(GameObject piece) => 0.1f * piece.Transform.LocalScale.Length();

    protected void SendBreakSound()
    {
        int kind = HardHit.SoundKind(Tag);
        if (kind == 0) return;
        Find(Names.Camera)?.Send(Msg.DestroySe, kind);
    }
}
