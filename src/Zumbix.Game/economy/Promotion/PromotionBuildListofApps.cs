using Zumbix.Engine;
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>
/// The list of promoted apps: one item per entry that has a link and is not this app. Before the
/// list has been read (or when the read failed) the view removes itself.
/// </summary>
public sealed class PromotionBuildListofApps : Component
{
    // the list panel's template gives it the item template as it adds it
    public Template itemTemplate = null!;
    public Transform? container;
    public string myName = InfoSettings.appName;

    /// <summary>The items made, in list order.</summary>
    public List<PromotionItem> items { get; } = new();

    protected override void Start()
    {
        var infos = PromotionController.instance?.appInfos;
        if (infos == null)
        {
            Destroy(gameObject);
            return;
        }
        foreach (var info in infos)
        {
            if (!info.IsListedBy(myName)) continue;
            var item = itemTemplate.Instantiate(container ?? transform).GetComponent<PromotionItem>();
            if (item == null) continue;
            item.SetItem(info);
            items.Add(item);
        }
    }
}
