/*
 * Cycles textures over a surface and warps the player who enters its trigger. OnTriggerEnter
 * starts the fade and schedules warp half a second later, which moves the player and sends the
 * opposite fade; isWarp ignores further entries in between.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A warp hole: an animated surface; the robot falling in is faded out and dropped into the next area.</summary>
public class hole : Behaviour
{
    public List<Texture> tex = new();
    public Material? mt;
    public int cnt;
    public float frameRate = 1f / 30f;
    public bool isWarp;
    public GameObject? fade;
    public GameObject? player;
    public GameObject? cam;

    protected override void Awake()
    {
        fade = FindWithTag(Tags.FadePanel);
        player = FindWithTag(Tags.Player);
        cam = FindWithTag(Tags.MainCamera);
    }

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        // The animated surface is the second material slot, so a renderer with fewer materials
        // leaves mt as it was.
        if (r != null && r.SharedMaterials.Length > 1) mt = r.Materials[1];
    }

    protected override void Update()
    {
        if (tex.Count == 0) return;
        cnt++;
        // cnt advances before it is used, so three textures show as 1, 2, 0, 1.
        if (cnt >= tex.Count) cnt = 0;
        if (mt != null) mt.MainTexture = tex[cnt];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isWarp || other.GameObject.Tag != Tags.Player) return;
        isWarp = true;
        if (fade != null) { fade.SetActive(true); fade.Send(Msg.SetFade, false); }
        Invoke(nameof(warp), 0.5f);
    }

    public void warp()
    {
        // The player may be gone after the delay; the fade and isWarp are reset regardless.
        if (player.Alive()) player!.Transform.Position = new Vector3(0f, 160f, 0f);
        if (fade != null) { fade.SetActive(true); fade.Send(Msg.SetFade, true); }
        isWarp = false;
    }
}
