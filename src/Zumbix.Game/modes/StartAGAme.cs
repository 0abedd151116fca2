/*
 * Clicking the button found on this component's object stores its difficulty in GameDifficulty,
 * when an instance exists, before loading the Classic scene; Start attaches the handler and
 * OnDisable detaches it and forgets the button.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>A button that starts a classic game of its difficulty; bound while enabled.</summary>
public sealed class StartAGAme : Component
{
    public Difficulty difficulty;
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += Click;
    }

    protected override void OnDisable()
    {
        if (button != null) button.onClick -= Click;
        button = null;
    }

    public void Click()
    {
        if (GameDifficulty.instance != null) GameDifficulty.instance.difficulty = difficulty;
        SceneManager.LoadScene("Classic");
    }
}
