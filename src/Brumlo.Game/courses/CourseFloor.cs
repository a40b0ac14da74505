using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>What the courses share: pieces of floor that fall away, and things that start to fall.</summary>
public static class CourseFloor
{
    /// <summary>The piece loses its solid collider and falls under gravity, through whatever is below it.</summary>
    public static void Drop(GameObject piece)
    {
        foreach (var c in piece.GetComponents<Collider>())
            if (!c.IsTrigger) c.Enabled = false;
        Fall(piece);
    }

    /// <summary>Gives the object a rigid body (once), so that it falls with its colliders.</summary>
    public static Rigidbody Fall(GameObject obj, float mass = 1f)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb != null) { rb.IsKinematic = false; return rb; }
        rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Shows a reward that waited hidden.</summary>
    public static void Reveal(GameObject? reward)
    {
        if (reward.Alive()) reward!.SetActive(true);
    }

    public static void PlayOnce(AudioSource? source, IReadOnlyList<AudioClip> clips, int i)
    {
        if (source != null && i >= 0 && i < clips.Count && clips[i] != null) source.PlayOneShot(clips[i]);
    }
}
