using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>Shows the children of its object one at a time; after the last one all are hidden.</summary>
public sealed class OtherAppsController : Component
{
    public int counter;

    /// <summary>True while one of the children is shown.</summary>
    public bool showing { get; private set; }

    public void ShowNextApp()
    {
        var children = transform.Children;
        showing = false;
        for (var i = 0; i < children.Count; i++)
        {
            var on = i == counter;
            children[i].gameObject.SetActive(on);
            showing |= on;
        }
        counter++;
    }
}

/// <summary>A button that opens the other-apps panel under "Canvas".</summary>
public sealed class OtherAppsButton : Component
{
    public Template otherAppsPanel = PromotionTemplates.OtherAppsPanel();
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += ShowPanel;
    }

    protected override void OnDestroy() { if (button != null) button.onClick -= ShowPanel; }

    public void ShowPanel()
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas != null && otherAppsPanel != null) otherAppsPanel.Instantiate(canvas.transform);
    }
}

/// <summary>A button for one fixed app of the publisher: a press reports it and opens its page.</summary>
public sealed class AppButton : Component
{
    public string? appName;
    public string? pageAddress;
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += OpenAppPage;
    }

    protected override void OnDestroy() { if (button != null) button.onClick -= OpenAppPage; }

    public void OpenAppPage()
    {
        if (!string.IsNullOrEmpty(appName)) GameContext.current.analytics.LogEvent(appName);
        if (!string.IsNullOrEmpty(pageAddress)) GameContext.current.platform?.OpenUrl(pageAddress);
    }
}
