using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.UI;

namespace Motorworld.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>One second of a constant 0.5 signal at the output rate.</summary>
    static AudioClip Dc(float seconds = 1f) =>
        AudioClip.Create("dc", Enumerable.Repeat(0.5f, (int)(AudioSystem.OutputRate * seconds)).ToArray(), AudioSystem.OutputRate);

    static (AudioSystem mixer, AudioSource source) Setup(UiFixture f, Action<AudioSource> configure)
    {
        AudioSource s = new GameObject(f.engine, "Speaker").AddComponent(configure);
        return (f.engine.Service<AudioSystem>(), s);
    }

    /// <summary>
    /// Renders two floats per frame and returns the largest magnitude in either channel. The call
    /// uses up playback time, so tests also make it just to move a source forward.
    /// </summary>
    static float Peak(AudioSystem mixer, int frames = 512)
    {
        var buf = new float[frames * 2];
        mixer.Render(buf);
        return buf.Max(MathF.Abs);
    }

    [Theory]
    [InlineData(1f, 1f, false, 1f, 0.5f)]
    [InlineData(1f, 0.5f, false, 1f, 0.25f)]
    [InlineData(1f, 1f, false, 0.5f, 0.25f)]
    [InlineData(0f, 1f, false, 1f, 0f)]
    [InlineData(-1f, 1f, false, 1f, 0f)]
    [InlineData(1f, 1f, true, 1f, 0f)]
    public void Level_follows_volume_master_and_mute_and_pitch_at_or_below_zero_is_silent(float pitch, float volume, bool mute, float master, float expected)
    {
        using var f = new UiFixture();
        var (mixer, s) = Setup(f, s => { s.clip = Dc(); s.pitch = pitch; s.volume = volume; s.mute = mute; });
        mixer.masterVolume = master;
        s.Play();
        // A volume of 0.5 gives 0.5 * 0.5 = 0.25. Muting or a pitch of 0 or less silences the
        // output but leaves the source playing, as the next assertion demands.
        Assert.Equal(expected, Peak(mixer), 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_silent_pitch_holds_the_position_and_playing_resumes_from_there()
    {
        using var f = new UiFixture();
        var (mixer, s) = Setup(f, s => s.clip = Dc());
        s.Play();
        Peak(mixer, 4410);
        float at = s.time;
        s.pitch = 0f;
        Peak(mixer, 4410);
        Assert.Equal(at, s.time, 4);
        // 4410 frames last 0.1 s, so double pitch moves the position by 0.2 s.
        s.pitch = 2f;
        Peak(mixer, 4410);
        Assert.Equal(at + 0.2f, s.time, 3);
    }

    [Fact]
    public void Headless_frames_end_a_clip_on_time_and_a_looped_one_keeps_going()
    {
        using var f = new UiFixture();
        var (mixer, once) = Setup(f, s => s.clip = Dc(0.5f));
        AudioSource looped = new GameObject(f.engine, "Loop").AddComponent<AudioSource>(s => { s.clip = Dc(0.5f); s.loop = true; });
        once.Play();
        looped.Play();
        f.engine.RunFrames(24, 1f / 60f); // 0.4 s
        Assert.True(once.isPlaying);
        f.engine.RunFrames(12, 1f / 60f); // 0.6 s
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        // The looped clip is 0.5 s long, so after 0.6 s it has wrapped to about 0.1 s.
        Assert.InRange(looped.time, 0.05f, 0.15f);
        Assert.False(mixer.hasDevice);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_stop_clears_them_all()
    {
        using var f = new UiFixture();
        var (mixer, s) = Setup(f, s => { s.clip = Dc(); s.loop = true; });
        s.Play();
        s.PlayOneShot(Dc(0.01f), 0.5f);
        // The looped clip gives 0.5 and the one-shot adds 0.5 * 0.5, making 0.75.
        Assert.Equal(0.75f, Peak(mixer, 64), 3);
        Peak(mixer, 1000); // the one-shot runs out
        Assert.Equal(0.5f, Peak(mixer, 64), 3);
        s.PlayOneShot(Dc());
        s.Stop();
        Assert.Equal(0f, Peak(mixer, 64));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_fall_silent_past_the_maximum()
    {
        using var f = new UiFixture();
        new GameObject(f.engine, "Ears").AddComponent<AudioListener>();
        var (mixer, s) = Setup(f, s => { s.clip = Dc(); s.loop = true; s.spatialBlend = 1f; s.minDistance = 10f; s.maxDistance = 100f; });
        s.Play();
        s.transform.position = new Vector3(0, 0, 5);
        float near = Peak(mixer);
        s.transform.position = new Vector3(0, 0, 40);
        float far = Peak(mixer);
        s.transform.position = new Vector3(0, 0, 101);
        // Within minDistance the level stays full; at 40 it falls to 10 / 40 of 0.5, which is
        // 0.125; 101 lies past maxDistance.
        Assert.Equal(0.5f, near, 3);
        Assert.Equal(0.125f, far, 3);
        Assert.Equal(0f, Peak(mixer));
    }

    public static TheoryData<string, AudioClip> Loops => new()
    {
        { "engine", SoundSynth.Engine() },
        { "siren", SoundSynth.Siren() },
        { "wind", SoundSynth.Wind() },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Generated_loops_join_without_a_jump(string name, AudioClip clip)
    {
        float[] s = clip.samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // The step from the last sample back to the first is what a listener hears at the loop
        // point. It may exceed the largest step inside the clip by 5 percent plus a small absolute
        // margin.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep * 1.05f + 1e-4f, $"{name}: seam step {seam} against largest step {largestStep}");
        Assert.True(s.Max(MathF.Abs) > 0.3f, $"{name} is nearly silent");
    }

    [Fact]
    public void One_off_sounds_are_audible_and_end_quietly()
    {
        foreach (AudioClip c in new[] { SoundSynth.Horn(), SoundSynth.Click(), SoundSynth.Explosion() })
        {
            Assert.True(c.samples.Max(MathF.Abs) > 0.3f, c.name);
            Assert.True(MathF.Abs(c.samples[^1]) < 0.05f, c.name);
        }
        Assert.Equal(SoundSynth.Explosion(seed: 3).samples, SoundSynth.Explosion(seed: 3).samples);
    }

    /// <summary>
    /// Pitch is rpm / 2000 in the first two rows, with a floor of 0.25 that also catches NaN.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1f)]
    [InlineData(6000f, 3f)]
    [InlineData(0f, 0.25f)]
    [InlineData(float.NaN, 0.25f)]
    public void Engine_pitch_follows_rpm(float rpm, float pitch) => Assert.Equal(pitch, SoundSynth.EnginePitch(rpm), 4);

    [Fact]
    public void With_the_trace_on_every_started_clip_is_logged_with_its_object_and_gain_and_without_it_none()
    {
        using var f = new UiFixture();
        var (mixer, s) = Setup(f, s => { s.clip = Dc(); s.volume = 0.5f; });
        s.Play();
        mixer.trace = true;
        mixer.masterVolume = 0.5f;
        s.Play();
        s.PlayOneShot(AudioClip.Create("blip", [0.1f, 0.2f], AudioSystem.OutputRate));
        string[] lines = [.. f.engine.Log.Recent.Where(l => l.StartsWith("Sound ", StringComparison.Ordinal))];
        Assert.Equal(2, lines.Length);
        // Half volume at half the master: a quarter, spread over both channels by the equal-power pan.
        Assert.StartsWith($"Sound dc started on Speaker, heard at gain {0.25f * MathF.Sqrt(2f) * MathF.Cos(MathF.PI / 4f):0.00}", lines[0]);
        Assert.Matches(@"^Sound blip started on Speaker, heard at gain [0-9.]+ \(no sound device\), at \d\d:\d\d:\d\d\.\d\d\d UTC$", lines[1]);
    }
}
