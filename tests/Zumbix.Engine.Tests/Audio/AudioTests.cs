/*
 * Checks audio sources on a host whose audio device isn't ready, where the play log and isPlaying
 * stand in for sound. A looping source counts as playing until it is stopped or its object is
 * deactivated.
 */
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Audio;

public sealed class AudioTests : EngineTest
{
    private static AudioClip Clip(string name) => new(name, new float[4410], 44100);

    [Fact]
    public void Without_a_device_sources_play_silently_and_record_what_they_played()
    {
        var src = Make().AddComponent<AudioSource>();
        Assert.False(host.audio.Ready);
        src.clip = Clip("music");
        src.loop = true;
        src.Play();
        Assert.True(src.isPlaying);
        src.PlayOneShot(Clip("pop"), 2f);
        // Both Play and PlayOneShot add the clip's name to the log, in call order.
        Assert.Equal(new[] { "music", "pop" }, host.audio.PlayLog);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_one_shot_source_is_not_playing_afterwards_and_disabling_stops_a_loop()
    {
        var src = Make().AddComponent<AudioSource>();
        src.clip = Clip("tap");
        src.Play();
        // Without a device a clip that doesn't loop is over as soon as Play returns, so only a
        // loop can be seen playing.
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    public void Volume_stays_in_range(float set, float expected)
    {
        var src = Make().AddComponent<AudioSource>();
        src.volume = set;
        Assert.Equal(expected, src.volume);
    }
}
