using Ashgrove.Audio;

namespace korvane.RNX.Tests.Weapons;

/// <summary>How many copies of a weapon sound may sound at once.</summary>
public class WeaponSoundTests
{
    // Plays an event as often as asked in one frame; the number of plays that sound.
    private static int Heard(AudioEvents sound, int asked)
    {
        int heard = 0;
        for (int i = 0; i < asked; i++)
            if (AudioManager.Play(sound) != null) heard++;
        return heard;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBlastsSoundTwiceAtMostTheGunFourTimesAndTheShockWaveEveryTime(bool propsNamedFirst)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Sounds", _ =>
        {
            using (SceneObject.Construct())
            {
                var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
                audio.AudioEventFile = new AudioEventsData();
                audio.InitialSourceCount = 32;
            }
        });
        host.LoadFirstScene(0);
        host.Step();
        // The props' set names the rocket's blast with a clip of its own when it comes first.
        if (propsNamedFirst) PropTemplates.EnsureSounds();
        WeaponSounds.Register();
        foreach (var blast in new[] { AudioEvents.ExplosionRocket, AudioEvents.RepulsiveExplosion, AudioEvents.LureExplosion })
        {
            int heard = Heard(blast, 5);
            Assert.True(heard == 2, $"{blast} sounded {heard} times at once");
        }
        Assert.Equal(4, Heard(AudioEvents.BulletShot, 6));
        Assert.Equal(6, Heard(AudioEvents.ShockWaveSpawn, 6));
        // Once a blast has ended, the next one sounds again.
        host.StepSeconds(1f);
        Assert.Equal(2, Heard(AudioEvents.ExplosionRocket, 3));
    }
}
