using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The rifle's spent case: rings on its first contact of any kind and vanishes 1.5 s later.</summary>
public sealed class barettoYakkyo : Behaviour
{
    public AudioClip? audioClip;
    public AudioSource? audioSc;
    public bool onceFlag;

    protected override void Awake() => audioSc = GetComponent<AudioSource>();

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag) return;
        onceFlag = true;
        WeaponKit.PlaySe(audioSc, audioClip);
        Destroy(GameObject, 1.5f);
    }
}
