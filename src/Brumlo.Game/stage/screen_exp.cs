using System.Collections;
using System.Globalization;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Development aid: S saves a picture of the screen, E starts an endless explosion show here.</summary>
public class screen_exp : Behaviour
{
    public bool onceFlag;
    /// <summary>The explosion template.</summary>
    public GameObject? exp;
    /// <summary>Where pictures go; empty: the game's pictures folder.</summary>
    public string folder = "";

    protected override void Update()
    {
        var input = World!.Input;
        if (input.GetKeyDown(Key.S))
        {
            var name = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
            Capture.Screen(World, string.IsNullOrEmpty(folder) ? Capture.PicturesFile(name) : Path.Combine(folder, name));
            Log.Info("ok");
        }
        if (input.GetKeyDown(Key.E) && !onceFlag)
        {
            onceFlag = true;
            StartCoroutine(nameof(explo));
        }
    }

    IEnumerator explo()
    {
        while (true)
        {
            if (exp != null)
            {
                var e = Instantiate(exp, Transform.Position, Transform.Rotation);
                e.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
            }
            yield return new WaitForSeconds(0.1f);
        }
    }
}
