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

    /// <summary>Takes the piece's own material instance and switches it to alpha blending.</summary>
    public void takeMaterial()
    {
        var r = GetComponent<MeshRenderer>();
        if (r?.Material == null) return;
        mat = r.Material;
        mat.SetOverrideTag("RenderType", "Transparent");
        mat.SetInt("_SrcBlend", 5);
        mat.SetInt("_DstBlend", 10);
        mat.SetInt("_ZWrite", 0);
        mat.DisableKeyword("_ALPHATEST_ON");
        mat.EnableKeyword("_ALPHABLEND_ON");
        mat.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        mat.RenderQueue = 3000;
        col = mat.Color;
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
