using Ashgrove.Cheats;

namespace Ashgrove.Audio.Cheats;

/// <summary>The audio module's entries in the debug cheat menu.</summary>
public static class AudioCheats
{
    [ToggleCheat("Enable ambience sounds", true)]
    public static void ToggleAmbience(bool toggleValue)
    {
        if (toggleValue) AudioManager.AmbienceVolumeOn();
        else AudioManager.AmbienceVolumeOff();
    }
}
