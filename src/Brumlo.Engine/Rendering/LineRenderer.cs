using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A strip through points, drawn as a flat band facing the camera, <see cref="Width"/> world units wide.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];

    /// <summary>True: points are world positions. False: points are in the object's own frame.</summary>
    public bool UseWorldSpace = true;
    public float StartWidth = 0.05f, EndWidth = 0.05f;
    public Color StartColor = Color.White, EndColor = Color.White;
    /// <summary>Added on top of what is behind (beams, lasers); otherwise alpha-blended.</summary>
    public bool Additive = true;

    public float Width { get => StartWidth; set { StartWidth = EndWidth = value; } }
    public Color Color { get => StartColor; set { StartColor = EndColor = value; } }

    /// <summary>The points; scene data writes this list.</summary>
    public Vector3[] Positions { get => positions; set => positions = value ?? []; }

    public int PositionCount
    {
        get => positions.Length;
        set { if (value < 0) throw new ArgumentOutOfRangeException(nameof(value)); Array.Resize(ref positions, value); }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];
    public void SetPositions(Vector3[] ps) => positions = (Vector3[])ps.Clone();

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected internal override void OnCloned(Component source) { base.OnCloned(source); positions = (Vector3[])positions.Clone(); }

    public override Bounds Bounds
    {
        get
        {
            if (positions.Length == 0 || owner == null) return new Bounds(owner?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < positions.Length; i++) b.Encapsulate(WorldPoint(i));
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return b;
        }
    }
}
