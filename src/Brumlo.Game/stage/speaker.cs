/*
 * Plays a sound and makes the object throb at random intervals until told to stop. Start or
 * play(true) launches the sound and the moveSpeaker loop, which runs while startFlag is set;
 * play(false) pauses both.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A loudspeaker that throbs while it plays.</summary>
public class speaker : Behaviour
{
    /// <summary>Play from the start.</summary>
    public bool startFlag;
    public AudioSource? audioSc;
    public Transform? trans;

    protected override void Start()
    {
        trans = Transform;
        audioSc = GetComponent<AudioSource>();
        if (startFlag)
        {
            audioSc?.Play();
            StartCoroutine(nameof(moveSpeaker));
        }
    }

    protected override void Update()
    {
        // Ties the pitch to the game's time scale, so at 0.5 the sound plays at half speed.
        if (audioSc != null) audioSc.Pitch = Time.Scale;
    }

    public void play(bool flag)
    {
        startFlag = flag;
        // play may be called before Start has looked up the source.
        audioSc ??= GetComponent<AudioSource>();
        if (flag)
        {
            if (audioSc != null && !audioSc.IsPlaying) { if (audioSc.IsPaused) audioSc.UnPause(); else audioSc.Play(); }
            // Stopping first leaves one throb loop running after repeated play(true) calls.
            StopCoroutine(nameof(moveSpeaker));
            StartCoroutine(nameof(moveSpeaker));
        }
        else
        {
            audioSc?.Pause();
            StopCoroutine(nameof(moveSpeaker));
            // The loop may have been stopped while swollen, so the normal size is restored here.
            Transform.LocalScale = Vector3.One;
        }
    }

    IEnumerator moveSpeaker()
    {
        while (startFlag)
        {
            Transform.LocalScale = new Vector3(1.1f, 1f, 1.2f);
            yield return new WaitForSeconds(Random.U(0.05f, 0.15f));
            Transform.LocalScale = Vector3.One;
            yield return new WaitForSeconds(Random.U(0.05f, 0.4f));
        }
    }
}
