using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Foot-step sounds, played when the walk animation puts a foot down.</summary>
public class FootStep : Component
{
    public float volume = 1f;
    public AudioClip RightFootClip;
    public AudioClip LeftFootClip;

    /// <summary>Steps fade out with distance from the camera, the ear of the level, and are not heard past this.</summary>
    public float hearingDistance = 25f;

    private AudioSource Source;

    internal AudioSource SourceForTests => Source;

    public override void Start()
    {
        var child = new GameObject("FootStepSound", transform);
        Source = child.AddComponent<AudioSource>();
        Source.volume = volume;
    }

    public void RightFoot() => Play(RightFootClip);

    public void LeftFoot() => Play(LeftFootClip);

    private void Play(AudioClip clip)
    {
        if (clip == null || Source == null) return;
        // Sources play flat, so the far side of the city would be heard as loud as the next step.
        var ear = Camera.main;
        float scale = ear != null ? Falloff(transform.position, ear.transform.position, hearingDistance) : 1f;
        if (scale > 0f) Source.PlayOneShot(clip, scale);
    }

    /// <summary>How loud a step at <paramref name="from"/> is at <paramref name="ear"/>: 1 at the ear, none at <paramref name="range"/> and beyond.</summary>
    internal static float Falloff(Vector3 from, Vector3 ear, float range) =>
        range <= 0f ? 1f : Math.Clamp(1f - Vector3.Distance(from, ear) / range, 0f, 1f);
}
