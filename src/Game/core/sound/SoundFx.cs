using Mosswick.Engine;

namespace Mosswick.Core;

/// <summary>A pooled effect player: plays one clip and goes back to its pool when the clip is over.</summary>
public class SoundFx : Component
{
    /// <summary>Grace after the clip's end, so the tail is never cut.</summary>
    public const float ReturnDelaySeconds = 0.1f;

    public AudioSource? audioSource;
    // When the player goes back (game time); a timer checked in Update, not a delayed call, so a
    // sound costs no delegate, iterator or routine. Negative when nothing is playing.
    private float _returnAt = -1f;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>Plays the clip and hands the player back after the clip's length plus 0.1 s (a loop ends then too).</summary>
    public void Play(AudioClip clip, bool loop)
    {
        audioSource ??= GetComponent<AudioSource>()
            ?? throw new InvalidOperationException($"{Name} has no audio source");
        audioSource.clip = clip;
        audioSource.loop = loop;
        audioSource.Play();
        _returnAt = Time.time + clip.Length + ReturnDelaySeconds;
    }

    protected override void Update()
    {
        if (_returnAt >= 0 && Time.time >= _returnAt) DisableSoundFx();
    }

    // Taken back earlier (a pool reset): the timer dies with the player.
    protected override void OnDisable() => _returnAt = -1f;

    /// <summary>Returns the player to the pool it came from, which stops it.</summary>
    public void DisableSoundFx()
    {
        _returnAt = -1f;
        var pool = GetComponent<PooledObject>()?.pool;
        if (pool != null) pool.ReturnObject(SceneObject);
        else SceneObject.SetActive(false);
    }
}
