using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Keeps a label showing the text of its key, so a change of language rewrites it in the same frame.</summary>
public sealed class TextKey : Component
{
    public string? key;
    /// <summary>Optional arguments for a key whose text has {0}-style places.</summary>
    public object[]? args;
    private Label? label;
    private string? shown;
    // formatting makes a new string, so it runs again only when the language's text or a value changed
    private string? formattedFrom;
    private object[]? formattedWith;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void LateUpdate()
    {
        if (label == null || key == null) return;
        var text = args == null ? Texts.Get(key) : Formatted(key, args);
        if (text != shown) { shown = text; label.text = text; }
    }

    private string Formatted(string key, object[] args)
    {
        var template = Texts.Get(key);
        // shown is the text last formatted from that template
        if (template == formattedFrom && shown != null && SameArgs(args)) return shown;
        var text = Texts.Format(key, args);
        formattedFrom = template;
        if (formattedWith?.Length != args.Length) formattedWith = new object[args.Length];
        Array.Copy(args, formattedWith, args.Length);
        return text;
    }

    private bool SameArgs(object[] args)
    {
        if (formattedWith == null || formattedWith.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++) if (!Equals(formattedWith[i], args[i])) return false;
        return true;
    }
}
