using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>A button that restarts the game of the scene's controller.</summary>
public sealed class RestartGame : Component
{
    private Button? button;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += Click;
    }

    protected override void OnDestroy() { if (button != null) button.onClick -= Click; }

    public void Click()
    {
        var gc = GameObject.FindWithTag("GameController");
        gc?.GetComponent<GameController>()?.RestartGame();
    }
}
