using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Keeps a label showing the text of its key, so a change of language rewrites it in the same frame.</summary>
public sealed class TextKey : Component
{
    public string key;
    /// <summary>Optional arguments for a key whose text has {0}-style places.</summary>
    public object[] args;
    private Label label;
    private string shown;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void LateUpdate()
    {
        if (label == null || key == null) return;
        var text = args == null ? Texts.Get(key) : Texts.Format(key, args);
        if (text != shown) { shown = text; label.text = text; }
    }
}
