using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Shell.Versions;

/// <summary>The text keys of the version label and the update panel, with their English texts.</summary>
public static class VersionTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("versionLabel", "Version {0}"),
        ("updateTitle", "Update available"),
        ("updateText", "A new version of Zumbix is ready, with the latest fixes and puzzles."),
        ("update", "Update"),
        ("later", "Later"),
    };

    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
