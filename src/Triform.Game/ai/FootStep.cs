using Triform.Engine;

namespace Triform.Game;

/// <summary>Foot-step sounds, played when the walk animation puts a foot down.</summary>
public class FootStep : Component
{
    public float volume = 1f;
    public AudioClip RightFootClip;
    public AudioClip LeftFootClip;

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
        if (clip != null && Source != null) Source.PlayOneShot(clip);
    }
}
