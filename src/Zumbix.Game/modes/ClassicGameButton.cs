using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>A button that starts a classic game of its difficulty, without an analytics event.</summary>
public sealed class ClassicGameButton : Component
{
    public Difficulty difficulty;

    protected override void Start()
    {
        var b = GetComponent<Button>();
        if (b != null) b.onClick += Click;
    }

    public void Click()
    {
        if (GameDifficulty.instance != null) GameDifficulty.instance.difficulty = difficulty;
        SceneManager.LoadScene("Classic");
    }
}
