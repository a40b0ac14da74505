using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The thruster option's flames, lit for a moment on the thruster jump.</summary>
public sealed class surastar : Behaviour
{
    /// <summary>The flame objects.</summary>
    public List<GameObject> banner = new();

    public void fire()
    {
        foreach (var b in banner) b.SetActive(true);
        StartCoroutine(off());
    }

    IEnumerator off()
    {
        yield return new WaitForSeconds(0.8f);
        foreach (var b in banner) if (b.Alive()) b.SetActive(false);
    }
}
