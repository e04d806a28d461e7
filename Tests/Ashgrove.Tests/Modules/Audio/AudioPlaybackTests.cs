/*
 * Checks how AudioManager turns an event into a playing source and later takes the source back.
 * Tests call Play, advance the fixture's host by a time chosen around the clip or fade length,
 * then inspect the source, the event's playing state and the number of free sources. That pool
 * starts with four sources, and 3D sounds use a separate pool on their own object. Several tests
 * also capture the log, because refused plays are reported there.
 */
using Ashgrove.Audio;

namespace Ashgrove.Tests.Modules.Audio;

public class AudioPlaybackTests
{
    [Fact]
    public void EventsAreLookedUpByNameAndOneShotsReturnTheirSourceWhenDone()
    {
        using var f = new AudioFixture();
        using var log = Log.Capture();
        Assert.Equal(typeof(TestSounds), f.Manager.MainAudioEnumType);
        Assert.Equal(TestSounds.Coin, AudioManager.IntToMainEnum(1));

        // None is a deliberate silence: null without a log entry, unlike the unknown value below.
        Assert.Null(AudioManager.Play(TestSounds.None));
        Assert.Empty(log.Entries);

        // An undefined enum value's text is its number, which is why the message ends in 42.
        var unknown = (TestSounds)42;
        Assert.Null(AudioManager.Play(unknown));
        Assert.Contains("[AudioEvents] Trying to get an unknown audio event with name 42", log.Messages(LogLevel.Error));

        var source = AudioManager.Play(TestSounds.Coin)!;
        Assert.NotNull(source);
        Assert.Equal("coin", source.Clip!.Name);
        Assert.Equal(0.8f, source.Volume);
        Assert.Same(f.Effects, source.OutputAudioMixerGroup);
        Assert.True(AudioManager.IsPlaying(TestSounds.Coin));
        // One of the four pooled sources is in use. It comes back once the 0.5 s clip has ended,
        // within the 0.6 s step.
        Assert.Equal(3, f.Manager.AvailableSourceCount);
        f.Host.StepSeconds(0.6f);
        Assert.False(AudioManager.IsPlaying(TestSounds.Coin));
        Assert.Equal(4, f.Manager.AvailableSourceCount);

        f.Manager.PlayEvent("Coin");
        Assert.True(AudioManager.IsPlaying(TestSounds.Coin));
        f.Manager.StopEvent("Coin");
        // StopEvent fades by default, so the source is back in the pool only after the fade.
        f.Host.StepSeconds(0.3f);
        Assert.False(AudioManager.IsPlaying(TestSounds.Coin));
        Assert.Equal(4, f.Manager.AvailableSourceCount);

        var old = AudioManager.Play(TestSounds.Old)!;
        Assert.Equal("old", old.Clip!.Name);
        Assert.Contains("[AudioManager] Use of the Clip field is deprecated. Consider using the Clips array instead", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Pair allows two 1 s sounds at once. Plays at 0 s and 0.5 s fill the limit and the third is
    /// refused. At 1.1 s the first has ended while the second still runs, so one place is free.
    /// </summary>
    [Fact]
    public void APerEventLimitRefusesAThirdPlayUntilOneEnds()
    {
        using var f = new AudioFixture();
        Assert.NotNull(AudioManager.Play(TestSounds.Pair));
        f.Host.StepSeconds(0.5f);
        Assert.NotNull(AudioManager.Play(TestSounds.Pair));
        Assert.Null(AudioManager.Play(TestSounds.Pair));
        f.Host.StepSeconds(0.6f);
        Assert.NotNull(AudioManager.Play(TestSounds.Pair));
    }

    [Fact]
    public void ALooping2DEventPlaysOnceAtATimeTheOldOneFadingOut()
    {
        using var f = new AudioFixture();
        var first = AudioManager.Play(TestSounds.Music, loop: true)!;
        f.Host.StepSeconds(3f);
        Assert.True(first.IsPlaying); // a loop outlives its clip
        Assert.True(AudioManager.IsPlaying(TestSounds.Music));
        // Playing a looping 2D event again starts a new source and fades out the old one, so both
        // sound for a moment.
        var second = AudioManager.Play(TestSounds.Music, loop: true)!;
        Assert.NotSame(first, second);
        f.Host.StepSeconds(0.1f);
        // After 0.1 s of the 0.25 s fade the volume is near 0.6 * (1 - 0.4) = 0.36; the range
        // allows for whole frames.
        Assert.InRange(first.Volume, 0.2f, 0.45f); // 0.6 fading to 0 over 0.25 s
        Assert.True(second.IsPlaying);
        f.Host.StepSeconds(0.2f);
        Assert.False(first.IsPlaying);
        Assert.Equal(0f, first.Volume);
        Assert.True(second.IsPlaying);
        Assert.Same(f.Ambience, second.OutputAudioMixerGroup);
    }

    [Fact]
    public void QuickRepeatsStepThePitchUpAndAPauseResetsIt()
    {
        using var f = new AudioFixture();
        var pitches = new List<float>();
        float start = Time.GameTime;
        // The first play steps from 1 to 2, the second reaches 3, and the third stays there. The
        // last comes 3.5 s later, past the 2 s default reset delay, and gets the plain pitch 1
        // rather than 2.
        foreach (float at in new[] { 0f, 1f, 1.5f, 5f })
        {
            // The small tolerance keeps float rounding from costing an extra frame.
            f.Host.StepUntil(() => Time.GameTime - start >= at - 1e-4f);
            pitches.Add(AudioManager.Play(TestSounds.Step)!.Pitch);
        }
        Assert.Equal(new[] { 2f, 3f, 3f, 1f }, pitches);
    }

    [Fact]
    public void FadeInRisesLinearlyInGameTimeAndDelaysWait()
    {
        using var f = new AudioFixture();
        // The custom volume replaces Music's own 0.6 as the target, so halfway through the 0.5 s
        // fade the level is about 0.5.
        var s = AudioManager.Play(TestSounds.Music, customVolume: 1f, timeToFadeIn: 0.5f)!;
        Assert.Equal(0f, s.Volume);
        f.Host.StepSeconds(0.25f);
        Assert.InRange(s.Volume, 0.4f, 0.55f);
        // The host keeps stepping but game time stands still. The scale must return to 1 for the
        // rest of the test; the fade then ends, at 0.25 + 0.3 s.
        Time.TimeScale = 0f;
        float frozen = s.Volume;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(frozen, s.Volume); // fades follow game time
        Time.TimeScale = 1f;
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, s.Volume);

        // A delayed play reserves its source at once: the event counts as playing while the source
        // is still silent.
        var late = AudioManager.Play(TestSounds.Coin, delay: 0.5f)!;
        Assert.NotNull(late);
        Assert.False(late.IsPlaying);
        Assert.True(AudioManager.IsPlaying(TestSounds.Coin));
        f.Host.StepSeconds(0.55f);
        Assert.True(late.IsPlaying);
    }

    [Fact]
    public void StoppingWithoutAFadeSilencesAtOnceAndFreesTheSourceInTheSameFrame()
    {
        using var f = new AudioFixture();
        var a = AudioManager.Play(TestSounds.Music)!;
        var b = AudioManager.Play(TestSounds.Music)!;
        Assert.Equal(2, f.Manager.AvailableSourceCount);
        // Passing a source stops that one play; the call without a source below stops what is left
        // of the event. The host is not stepped in between, so the freed sources show that no
        // frame is needed.
        AudioManager.Stop(TestSounds.Music, b, 0f);
        Assert.False(b.IsPlaying);
        Assert.True(a.IsPlaying);
        Assert.Equal(3, f.Manager.AvailableSourceCount);
        AudioManager.Stop(TestSounds.Music, 0f);
        Assert.False(a.IsPlaying);
        Assert.Equal(4, f.Manager.AvailableSourceCount);
        Assert.False(AudioManager.IsPlaying(TestSounds.Music));

        AudioManager.Play(TestSounds.Music);
        AudioManager.Play(TestSounds.Coin);
        AudioManager.StopSoundsType(SoundType.Ambience, 0f);
        Assert.False(AudioManager.IsPlaying(TestSounds.Music));
        Assert.True(AudioManager.IsPlaying(TestSounds.Coin));
    }

    [Fact]
    public void TheFifthSimultaneousPlayGrowsThePoolWithAWarning()
    {
        using var f = new AudioFixture();
        using var log = Log.Capture();
        var sources = new List<AudioSource>();
        // Five plays against four sources force one extra source, with a single warning. It stays
        // in the pool afterwards, so five are free at the end.
        for (int i = 0; i < 5; i++) sources.Add(AudioManager.Play(TestSounds.Blip)!);
        Assert.Equal(5, sources.Distinct().Count());
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Single(log.Messages(LogLevel.Warning), m => m == "[AudioManager] Not enough sources available! Consider increasing the number of initial sources with: \"m_InitialSourceCount\"");
        f.Host.StepSeconds(1.1f);
        Assert.Equal(5, f.Manager.AvailableSourceCount);
    }

    [Fact]
    public void ThreeDPlaysUseTheObjectsPoolAndStopForGoodWhenItIsDestroyed()
    {
        using var f = new AudioFixture();
        using var log = Log.Capture();
        // The cast selects the overload that takes a transform.
        Assert.Null(AudioManager.Play(TestSounds.Coin, (Transform?)null));
        Assert.Contains("[AudioManager] Trying to start a 3D sound on a null transform", log.Messages(LogLevel.Error));

        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        Assert.Null(AudioManager.Play(TestSounds.Coin, sleeping.Transform));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[AudioManager]") && m.Contains("no sound will be played"));

        var enemy = new SceneObject("Enemy");
        var s = AudioManager.Play(TestSounds.Coin, enemy.Transform)!;
        Assert.Same(enemy, s.SceneObject);
        Assert.NotNull(enemy.GetComponent<AudioTransformLinker>());
        // Coin has no preset object, so its source gets the manager's own 3D settings.
        Assert.Equal(1f, s.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Custom, s.RolloffMode);
        Assert.Equal(AudioManager.PRESET_AUDIO_SOURCE_MAX_DISTANCE, s.MaxDistance);
        f.Host.StepSeconds(0.6f);
        // The 0.5 s clip has finished by now, so the object's pool hands out the same source.
        var again = AudioManager.Play(TestSounds.Coin, enemy.Transform)!;
        Assert.Same(s, again); // reused from the object's pool
        var music = AudioManager.Play(TestSounds.Music)!;
        AudioManager.StopSoundsOnTransform(enemy.Transform);
        f.Host.StepSeconds(0.3f);
        Assert.False(again.IsPlaying);
        Assert.True(music.IsPlaying); // only the sounds on that object
        Assert.Same(s, AudioManager.Play(TestSounds.Coin, enemy.Transform)); // back in its pool

        // The sound started just above would last 0.5 s, so its event ends here because its object
        // is gone. The later 0.6 s step runs past that moment to catch a late exception from the
        // dead source.
        EngineObject.Destroy(enemy);
        f.Host.Step();
        Assert.False(AudioManager.IsPlaying(TestSounds.Coin));
        var other = new SceneObject("Other");
        var fresh = AudioManager.Play(TestSounds.Coin, other.Transform)!;
        Assert.NotSame(s, fresh);
        f.Host.StepSeconds(0.6f);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void APresetObjectsSourceSettingsAreCopiedForThreeDPlays()
    {
        using var f = new AudioFixture();
        var preset = new SceneObject("Preset");
        var ps = preset.AddComponent<AudioSource>();
        ps.RolloffMode = AudioRolloffMode.Linear;
        ps.MinDistance = 3f;
        ps.MaxDistance = 40f;
        ps.SpatialBlend = 0.7f;
        // Set to true so that the last assertion proves this one setting is not copied from the
        // preset.
        ps.PlayOnAwake = true;
        f.Add(TestSounds.Blip, new AudioData(new List<AudioClip?> { AudioFixture.Clip(1f) }, 1f, preset));
        var s = AudioManager.Play(TestSounds.Blip, new SceneObject("Speaker").Transform)!;
        Assert.Equal(AudioRolloffMode.Linear, s.RolloffMode);
        Assert.Equal(3f, s.MinDistance);
        Assert.Equal(40f, s.MaxDistance);
        Assert.Equal(0.7f, s.SpatialBlend);
        Assert.False(s.PlayOnAwake);
    }

    [Fact]
    public void APausedOneShotStaysTrackedAndResumes()
    {
        using var f = new AudioFixture();
        var s = AudioManager.Play(TestSounds.Coin)!;
        // 0.2 s of the 0.5 s clip is used up. The 2 s spent paused must not count, leaving 0.3 s,
        // which the 0.4 s step after resuming covers.
        f.Host.StepSeconds(0.2f);
        f.Host.SendFocus(false);
        Assert.True(AudioManager.IsAudioPause());
        f.Host.StepSeconds(2f);
        Assert.True(AudioManager.IsPlaying(TestSounds.Coin));
        // The paused source stays out of the pool, so another play cannot take it.
        Assert.Equal(3, f.Manager.AvailableSourceCount);
        f.Host.SendFocus(true);
        Assert.True(s.IsPlaying);
        f.Host.StepSeconds(0.4f);
        Assert.False(AudioManager.IsPlaying(TestSounds.Coin));
        Assert.Equal(4, f.Manager.AvailableSourceCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingTheManagerAndItsSpeakersTogetherLogsNothing(bool managerFirst)
    {
        using var f = new AudioFixture();
        var enemy = new SceneObject("Enemy");
        AudioManager.Play(TestSounds.Coin, enemy.Transform);
        AudioManager.Play(TestSounds.Music, loop: true);
        // Capture starts after the plays, so only messages from the teardown count.
        using var log = Log.Capture();
        if (managerFirst) EngineObject.Destroy(f.Manager.SceneObject);
        EngineObject.Destroy(enemy);
        if (!managerFirst) EngineObject.Destroy(f.Manager.SceneObject);
        f.Host.Step(2);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // The looping music would hold its voice forever if destroying the manager did not release
        // it.
        Assert.Equal(0, AudioEngine.Current.VoiceCount);
    }
}
