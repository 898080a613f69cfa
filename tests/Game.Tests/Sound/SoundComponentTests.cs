/*
 * Checks the two small components that scenes attach to their own objects: one forwards a sound
 * name to the live manager, the other plays the source beside it when the stored sound switch is
 * on. The first needs a manager from SoundRig to make a sound; the second works from the host's
 * store alone.
 */
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Sound;

public class SoundComponentTests
{
    [Fact]
    public void PlaySound_component_plays_through_the_manager()
    {
        var rig = SoundRig.Running();
        var button = new SceneObject("BuyButton");
        var play = button.AddComponent<PlaySound>();
        var click = new UiEvent();
        click.AddListener(() => play.Play("Button"));

        click.Invoke();
        // An unknown name must pass quietly through the component, so the counts below still show
        // one start and one busy player.
        play.Play("NotRegistered");

        // Counts only entries equal to Button; the list also holds the start music.
        Assert.Single(rig.Started, "Button");
        Assert.Single(rig.ActivePlayers);
    }

    [Fact]
    public void PlaySound_component_without_a_manager_does_nothing()
    {
        // A new host makes any manager left by another test read as null, so the component really
        // has none.
        var host = new HeadlessHost(1, 1080, 1920, new SoundTestStore());
        var play = new SceneObject("Button").AddComponent<PlaySound>();

        play.Play("Button");

        Assert.Empty(host.Audio.Started);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, true)]   // the source added after the component still plays on the first frame
    [InlineData(0, true, false)]
    [InlineData(0, false, false)]
    [InlineData(-1, true, false)]  // never stored: reads as off
    public void PlayMusicOnAwake_plays_its_own_source_unless_sound_is_off(int sound, bool sourceFirst, bool plays)
    {
        var store = new SoundTestStore();
        // A negative value skips the write, so the key is absent rather than stored as off.
        if (sound >= 0) store.SetInt(SoundManager.SoundEnabledKey, sound);
        var host = new HeadlessHost(1, 1080, 1920, store);
        var obj = new SceneObject("Jingle");
        AudioSource? source = null;
        if (sourceFirst) source = AddSource(obj);
        var component = obj.AddComponent<PlayMusicOnAwake>();
        // Added after the component, so the lookup cannot rest only on what was there when the
        // component was attached.
        if (!sourceFirst) source = AddSource(obj);
        host.Frames(2);

        Assert.Equal(plays, host.Audio.Started.Contains("JingleClip"));
        Assert.Equal(plays, source!.isPlaying);
        if (plays) Assert.Same(source, component.audioSource);
    }

    [Fact]
    public void PlayMusicOnAwake_without_a_source_does_nothing()
    {
        var host = new HeadlessHost(1, 1080, 1920, new SoundTestStore());
        var component = new SceneObject("Empty").AddComponent<PlayMusicOnAwake>();
        host.Frames(2);

        Assert.Null(component.audioSource);
        Assert.Empty(host.Audio.Started);
    }

    /// <summary>
    /// Adds a source with a one-second clip but does not start it, so a start seen by the tests
    /// comes from the component.
    /// </summary>
    private static AudioSource AddSource(SceneObject obj)
    {
        var source = obj.AddComponent<AudioSource>();
        source.clip = SoundRig.Clip("JingleClip", 1f);
        return source;
    }
}
