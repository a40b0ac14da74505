using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The shotgun's spent shell: clinks on its first landing and vanishes 1 s later.</summary>
public sealed class shutgunYakkyo : Behaviour
{
    public AudioClip? clip;
    public bool onceFlag;

    protected override void Awake() => Destroy(GameObject, 3f);

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag) return;
        var other = c.GameObject;
        if (other.CompareTag(Tags.Player) || Names.IsCase(other.Name)) return;
        onceFlag = true;
        WeaponKit.PlaySe(GetComponent<AudioSource>(), clip);
        Destroy(GameObject, 1f);
    }
}
