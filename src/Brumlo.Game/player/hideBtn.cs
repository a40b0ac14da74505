using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Tutorial aid: until key 0 of stage 1 is owned, the action buttons are hidden; each hint
/// child (named "0" to "3") gets the group of buttons it introduces.
/// </summary>
public sealed class hideBtn : Behaviour
{
    public bool hideFlag;
    playerDate player => playerDate.Of(World);

    static readonly string[][] groups =
    [
        ["btnFire", "btnTarget"],
        ["btnSub", "btnWeapon"],
        ["btnSuc"],
        ["btnJump"],
    ];

    protected override void Start()
    {
        hideFlag = player.getKey(1, 0) == 0;
        foreach (var child in Transform.Children.ToArray())
        {
            int num = int.Parse(child.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture);
            var buttons = getHideObj(num) ?? throw new InvalidOperationException($"hint child '{child.GameObject.Name}' has no buttons");
            var hint = child.GameObject.GetComponent<explain>();
            if (hint != null) hint.hideObject = buttons;
        }
    }

    /// <summary>The buttons a hint introduces; null for an unknown hint number.</summary>
    public List<GameObject?>? getHideObj(int num)
    {
        if (num < 0 || num >= groups.Length) return null;
        var list = new List<GameObject?>();
        foreach (var name in groups[num]) list.Add(Find(name));
        if (hideFlag)
            foreach (var b in list) b?.SetActive(false);
        return list;
    }
}
