using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>One promoted app in the list: its icon and name; a press opens its page.</summary>
public sealed class PromotionItem : Component
{
    public Image? iconImage;
    public Label? nameLabel;
    public Button? button;
    public AppInfo? appInfo;

    public void SetItem(AppInfo info)
    {
        appInfo = info;
        if (nameLabel != null) nameLabel.text = info?.Name ?? "";
        // the engine cannot show a downloaded picture: the item keeps a drawn icon of its own
        if (iconImage != null) iconImage.sprite = AppIcons.For(info?.Name);
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.onClick -= OpenApp;
            button.onClick += OpenApp;
        }
    }

    public void OpenApp()
    {
        var link = appInfo?.Link;
        Log.Info("OpenApp " + link);
        if (!string.IsNullOrEmpty(appInfo?.Name)) GameContext.current.analytics.LogEvent(appInfo.Name);
        if (string.IsNullOrEmpty(link) || GameContext.current.platform == null) return;
        // the link comes from the cloud: the platform opens web and mail addresses only
        GameContext.current.platform.OpenUrl(link);
    }

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= OpenApp;
    }
}
