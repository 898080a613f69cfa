using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>A pooled effect player: plays one clip and goes back to its pool when the clip is over.</summary>
public class SoundFx : Component
{
    /// <summary>Grace after the clip's end, so the tail is never cut.</summary>
    public const float ReturnDelaySeconds = 0.1f;

    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>Plays the clip and hands the player back after the clip's length plus 0.1 s (a loop ends then too).</summary>
    public void Play(AudioClip clip, bool loop)
    {
        audioSource ??= GetComponent<AudioSource>()
            ?? throw new InvalidOperationException($"{Name} has no audio source");
        audioSource.clip = clip;
        audioSource.loop = loop;
        audioSource.Play();
        // The delayed call dies with the player if it is taken back earlier (a pool reset).
        Invoke(DisableSoundFx, clip.Length + ReturnDelaySeconds);
    }

    /// <summary>Returns the player to the pool it came from, which stops it.</summary>
    public void DisableSoundFx()
    {
        var pool = GetComponent<PooledObject>()?.pool;
        if (pool != null) pool.ReturnObject(SceneObject);
        else SceneObject.SetActive(false);
    }
}
