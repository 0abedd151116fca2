using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>A button that switches the game to its <see cref="language"/>; labels on screen follow in the same frame.</summary>
public sealed class LanguageSelectionButton : Component
{
    public Language language;
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += SetLanguage;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= SetLanguage;
    }

    public void SetLanguage()
    {
        var manager = LocalizationManager.instance;
        if (manager == null) { Log.Warning($"No localization manager to switch to {language}"); return; }
        manager.SetLanguage(language);
    }
}
