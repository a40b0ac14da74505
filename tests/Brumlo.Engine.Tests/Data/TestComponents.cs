/*
 * Supplies the component and data types that the fixture YAML refers to by name, registered by
 * Fixtures from this assembly. Field defaults mostly differ from zero, so a test can tell a value
 * the loader set from one it left alone. Counters and flags such as prepareCount and awake record
 * whether a lifecycle method ran and how often.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Data;

// Components and data types the fixture files name.

public enum Mode { Idle, Chase, Flee }

/// <summary>
/// The values are separate bits, so a list of sides combines without clashes: Left and Top give 5.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public sealed class FakeClip(string path)
{
    public string Path { get; } = path;
}

public class Tuning
{
    public float speed = 1.5f;
    public int count = 3;
    public Tuning? inner;
}

public struct Range
{
    public float min;
    public float max;
}

/// <summary>
/// Abstract, so the data has to say which subclass to create for a field of this type.
/// </summary>
public abstract class Shape : IPreparable
{
    public int prepared;
    public void Prepare() => prepared++;
}

public sealed class Box : Shape { public Vector3 size = Vector3.One; }
public sealed class Ball : Shape { public float radius = 0.5f; }

public sealed class AllKinds : Behaviour
{
    public bool flag;
    public int whole = 7;
    public float number = 2.5f;
    public double precise;
    public long big;
    public string text = "default";
    /// <summary>
    /// Starts as a non-null text so that an explicit null in the file can be seen to take effect.
    /// </summary>
    public string? nothing = "set";
    public Mode mode;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion euler = Quaternion.Identity;
    public Quaternion raw = Quaternion.Identity;
    public Color hex;
    public Color rgba;
    public int[] ints = [];
    public List<float> floats = new();
    public List<Vector3> points = new();
    public string[] words = [];
    public Tuning tuning = new();
    public Range range;
    public Shape? shape;
    public List<Shape> shapes = new();
    public GameObject? prefab;
    public GameObject[] prefabs = [];
    public GameObject? other;
    public Transform? otherTransform;
    public Mover? otherMover;
    public GameObject? self;
    public GameObject? child;
    public TextAsset? table;
    public FakeClip? clip;
    public FakeClip[] clips = [];
    [Field] float secret = 1f;
    public float Secret => secret;
    float hidden = 4f;
    public float Hidden => hidden;
    public float Speed { get; set; } = 9f;
}

public sealed class Mover : Behaviour
{
    public float speed = 1f;
    public float enemyDis = 5f;
    public bool awake;
    protected override void Awake() => awake = true;
}

public sealed class Gun : Behaviour
{
    public float fireRate = 2f;
    public GameObject? bullet;
    public Transform? muzzle;
    public Mover? wielder;
    public FakeClip? shot;
}

public sealed class MeshKit : Component, IPreparable
{
    public Shape? shape;
    public int vertices;
    public int prepareCount;
    public void Prepare()
    {
        prepareCount++;
        // A Ball of radius 0.5 gives 50; no shape at all gives 0. The shape has to be filled in
        // before Prepare runs.
        vertices = shape switch { Box => 24, Ball b => (int)(b.radius * 100), _ => 0 };
    }
}

public sealed class Exploding : Component, IPreparable
{
    /// <summary>
    /// Throws on purpose, so that a test can check how the loader reports a failing Prepare with
    /// the object and component named.
    /// </summary>
    public void Prepare() => throw new InvalidOperationException("kaboom");
}
