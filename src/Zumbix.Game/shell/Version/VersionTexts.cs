using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Shell.Versions;

/// <summary>The new text keys of the version label, with their English texts.</summary>
public static class VersionTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("versionLabel", "Version {0}"),
    };

    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
