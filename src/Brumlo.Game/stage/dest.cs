using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A debris piece: opaque for 30 s, then fades out over a second and is gone.</summary>
public class dest : Behaviour
{
    public Color col;
    public Material? mat;
    public float startTime;

    // At start-up, so a piece whose material is replaced right after creation fades the right one.
    protected override void Start()
    {
        takeMaterial();
        Invoke(nameof(startAlpa), 30f);
    }

    /// <summary>
    /// Switches the piece to an alpha-blended copy of its material. Pieces that start in the same
    /// frame from the same material fade in the same frames with the same alpha, so they share one
    /// copy (a break's pieces all do) instead of one each.
    /// </summary>
    public void takeMaterial()
    {
        var r = GetComponent<MeshRenderer>();
        var from = r?.SharedMaterial;
        if (r == null || from == null) return;
        var looks = World!.Service<FadingLooks>();
        long frame = World.Clock.Frame;
        if (looks.Frame != frame) { looks.Frame = frame; looks.From.Clear(); }
        if (!looks.From.TryGetValue(from, out var m))
        {
            m = from.Instance();
            m.SetOverrideTag("RenderType", "Transparent");
            m.SetInt("_SrcBlend", 5);
            m.SetInt("_DstBlend", 10);
            m.SetInt("_ZWrite", 0);
            m.DisableKeyword("_ALPHATEST_ON");
            m.EnableKeyword("_ALPHABLEND_ON");
            m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
            m.RenderQueue = 3000;
            looks.From[from] = m;
        }
        r.SharedMaterial = m;
        mat = m;
        col = m.Color;
    }

    /// <summary>The fading copies made this frame, by the material they were made from.</summary>
    sealed class FadingLooks
    {
        public long Frame = -1;
        public readonly Dictionary<Material, Material> From = new(ReferenceEqualityComparer.Instance);
    }

    public void startAlpa()
    {
        startTime = Time.Now;
        StartCoroutine(nameof(alpha));
    }

    IEnumerator alpha()
    {
        while (true)
        {
            if (col.A <= 0f)
            {
                Destroy(GameObject);
                yield break;
            }
            col = new Color(col.R, col.G, col.B, 1f - (Time.Now - startTime));
            mat?.SetColor("_Color", col);
            yield return null;
        }
    }
}
