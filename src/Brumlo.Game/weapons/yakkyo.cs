using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A spent cartridge case: clinks on its first landing and vanishes soon after.</summary>
public sealed class yakkyo : Behaviour
{
    public AudioClip? audioYakkyo0, audioYakkyo1, audioYakkyo2;
    public List<AudioClip?> array = new();
    public bool onceFlag;

    protected override void Awake()
    {
        // Filled in place: a case made fresh again from the pool keeps its list.
        array.Clear();
        array.Add(audioYakkyo0); array.Add(audioYakkyo1); array.Add(audioYakkyo2);
        Destroy(GameObject, 3f);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (onceFlag) return;
        var other = contact.GameObject;
        if (other.CompareTag(Tags.Player) || other.Name == "yakkyo(Clone)") return;
        onceFlag = true;
        var clip = array[Random.Range(0, 3)];
        var src = GetComponent<AudioSource>();
        if (src != null && clip != null)
        {
            src.Pitch = Time.Scale;
            src.PlayOneShot(clip);
        }
        Destroy(GameObject, 1f);
    }
}
