using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Tells the keys under this object (its direct children) which label shows a collected key's description: the object tagged "keyText".</summary>
public sealed class setKeyTextTrs : Behaviour
{
    public Transform? keyTextTrs;

    protected override void Awake() => hand();

    // A scene's objects become live one after another, so the label may come after this object:
    // then the keys get it at the start step, still before any key can be collected.
    protected override void Start()
    {
        if (keyTextTrs == null) hand();
    }

    void hand()
    {
        keyTextTrs = FindWithTag(Tags.KeyText)?.Transform;
        if (keyTextTrs == null) return;
        foreach (var child in Transform.Children)
        {
            var k = child.GameObject.GetComponent<key>();
            if (k != null) k.keyLabelTrs = keyTextTrs;
            else Log.Warn($"setKeyTextTrs: '{child.GameObject.Path}' has no key");
        }
    }
}
