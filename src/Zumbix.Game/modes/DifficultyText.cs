/*
 * Reads the difficulty once, at Start, and sets its text key on the label beside it, so a later
 * change is not shown.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>Shows the held difficulty's name.</summary>
public sealed class DifficultyText : Component
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        var key = GameDifficulty.instance?.difficulty switch
        {
            Difficulty.Easy => "easy",
            Difficulty.Normal => "normal",
            Difficulty.Hard => "hard",
            _ => null,
        };
        // With no GameDifficulty the key is null and the label is blanked.
        if (key == null) label.text = "";
        else Ui.SetKey(label, key);
    }
}
