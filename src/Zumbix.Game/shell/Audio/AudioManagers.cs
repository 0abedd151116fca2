namespace Zumbix.Game.Shell.Audio;

/// <summary>The long-lived audio managers; scenes call this once while they are built.</summary>
public static class AudioManagers
{
    public static void Ensure()
    {
        SettingsHolder.Ensure();
        MusicController.Ensure();
    }
}
