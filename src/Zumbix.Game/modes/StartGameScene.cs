using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>A button that loads a scene by name.</summary>
public sealed class StartGameScene : Component
{
    public string? sceneName;

    protected override void Start()
    {
        var b = GetComponent<Button>();
        if (b != null) b.onClick += () => { if (sceneName != null) SceneManager.LoadScene(sceneName); };
    }
}
