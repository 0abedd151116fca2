using Zumbix.Engine;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Shell;

/// <summary>Registers the game's scenes with a host and opens the first one.</summary>
public static class GameApp
{
    public const string FirstScene = MainMenuScene.Name;

    public static void RegisterScenes(EngineHost host)
    {
        host.scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        host.scenes.Register(ClassicScene.Name, ClassicScene.Build);
        host.clearColor = Theme.background;
    }

    public static void Start(EngineHost host, string firstScene = FirstScene)
    {
        RegisterScenes(host);
        host.scenes.LoadNow(firstScene);
    }
}
