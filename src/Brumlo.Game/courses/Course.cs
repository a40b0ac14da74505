using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// What every course shares: it is built by its routine <see cref="setBlock"/> when a collider
/// tagged "player" first enters its trigger volume, and only then.
/// </summary>
public abstract class Course : Behaviour
{
    /// <summary>The robot has come near and the course has started.</summary>
    public bool onceFlag;

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag || other.GameObject.Tag != Tags.Player) return;
        onceFlag = true;
        begin();
    }

    /// <summary>The course starts: its routine runs.</summary>
    protected virtual void begin() => StartCoroutine(nameof(setBlock));

    /// <summary>Builds the course and plays it out.</summary>
    protected abstract IEnumerator setBlock();
}

/// <summary>A course that hides the stage's key and battery until it is solved.</summary>
public abstract class PrizedCourse : Course
{
    /// <summary>The stage's key on this course, inactive until solved.</summary>
    public GameObject? key;
    /// <summary>The stage's battery on this course, inactive until solved.</summary>
    public GameObject? cell;

    protected void hidePrize()
    {
        key?.SetActive(false);
        cell?.SetActive(false);
    }

    protected void revealPrize()
    {
        CourseFloor.Reveal(key);
        CourseFloor.Reveal(cell);
    }
}
