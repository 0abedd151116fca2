using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Keeps its label showing the text of <see cref="key"/>: written when it starts and rewritten at
/// every change of language, in the same call. Listens while enabled, so a label hidden during a
/// change catches up when it is shown again.
/// </summary>
public sealed class LocalizedText : Component
{
    public string? key;
    /// <summary>Values for the {0}-style places of the text, if it has any.</summary>
    public object[]? args;
    private Label? label;
    private LocalizationManager? listeningTo;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void OnEnable()
    {
        Listen();
        SetMyLanguage();
    }

    protected override void Start() => SetMyLanguage();

    // the manager may arrive after the label (a label made before the start scene's manager)
    protected override void Update()
    {
        if (listeningTo != LocalizationManager.instance) { Listen(); SetMyLanguage(); }
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    /// <summary>Writes the text of the key in the current language into the label.</summary>
    public void SetMyLanguage()
    {
        label ??= GetComponent<Label>();
        if (label == null || key == null) return;
        label.text = args == null ? Texts.Get(key) : Texts.Format(key, args);
        label.rightToLeft = RightToLeftDisplay.active;
    }

    /// <summary>Shows another key (or the same key with new values) at once.</summary>
    public void SetKey(string newKey, params object[] newArgs)
    {
        key = newKey;
        args = newArgs is { Length: > 0 } ? newArgs : null;
        SetMyLanguage();
    }

    private void Listen()
    {
        StopListening();
        listeningTo = LocalizationManager.instance;
        listeningTo?.languageChangeEvent?.AddListener(SetMyLanguage);
    }

    private void StopListening()
    {
        listeningTo?.languageChangeEvent?.RemoveListener(SetMyLanguage);
        listeningTo = null;
    }
}
