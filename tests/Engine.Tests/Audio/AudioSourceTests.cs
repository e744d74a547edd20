/*
 * Follows isPlaying on an AudioSource while engine time is stepped, through a one-shot that runs
 * out and one that is stopped.
 */
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Tests.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    [Fact]
    public void A_one_shot_counts_as_playing_for_its_length_and_stop_ends_it()
    {
        var half = new AudioClip("half", new float[11025]); // 0.5 s
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOneShot(half);
        Assert.True(src.isPlaying);
        EngineHost.RunSeconds(0.4);
        Assert.True(src.isPlaying);
        // The total is now 0.6 s, past the clip's 0.5 s.
        EngineHost.RunSeconds(0.2);
        Assert.False(src.isPlaying);

        src.PlayOneShot(half);
        // No time has passed since the start, so Stop alone must end it.
        src.Stop();
        Assert.False(src.isPlaying);
    }
}
