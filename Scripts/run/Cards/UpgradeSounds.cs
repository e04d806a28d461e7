using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The card draw's and the stat cards' sounds, synthesised from recipes; the scene's audio events learn them unless they already name them.</summary>
public static class UpgradeSounds
{
    private static readonly (AudioEvents Event, string Resource)[] s_Sounds =
    {
        (AudioEvents.TurningCard, "Audio/Sfx_TurningCard"),
        (AudioEvents.SkillBonusTook, "Audio/Sfx_SkillBonusTook"),
        (AudioEvents.NewSkill, "Audio/Sfx_NewSkill"),
        (AudioEvents.SpeedUp, "Audio/Sfx_SpeedUp"),
    };

    public static void Ensure()
    {
        var events = AudioManager.Instance?.AudioEventFile;
        if (events == null) return;
        foreach (var (e, resource) in s_Sounds)
        {
            string name = e.ToString();
            if (events.Events.ContainsKey(name) || Resources.Load<AudioClip>(resource) is not { } clip) continue;
            // A little pitch variety, so a row of cards turning over does not sound like one sample.
            events.Events[name] = new AudioData(new List<AudioClip?> { clip }, 0.8f, null) { AutoPitchEnabled = e == AudioEvents.TurningCard };
        }
    }
}
