using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Economy;

/// <summary>Shows the player's Bomb and Magic stock on the booster deck and follows its changes.</summary>
public sealed class BoosterPanelNew : Component
{
    public Label? magicLabel;
    public Label? bombLabel;
    private BoosterCountEvent? listening;

    protected override void Awake()
    {
        listening = ConsumableManager.instance?.boosterCountEvent;
        listening?.AddListener(BoosterCountUpdated);
    }

    protected override void Start() => SetBoosterCounts();

    // a panel that was switched off stays silent: it is rebuilt with its scene, not re-enabled
    protected override void OnDisable()
    {
        listening?.RemoveListener(BoosterCountUpdated);
        listening = null;
    }

    public void SetBoosterCounts()
    {
        var inventory = ConsumableManager.instance;
        if (inventory == null) return;
        Write(inventory.bombBoosterCount, inventory.magicBoosterCount);
    }

    public void BoosterCountUpdated(int bombCount, int magicCount)
    {
        Log.Info("booster update received " + bombCount.ToString(CultureInfo.InvariantCulture) + "  " + magicCount.ToString(CultureInfo.InvariantCulture));
        Write(bombCount, magicCount);
    }

    private void Write(int bombCount, int magicCount)
    {
        if (bombLabel != null) bombLabel.text = bombCount.ToString(CultureInfo.CurrentCulture);
        if (magicLabel != null) magicLabel.text = magicCount.ToString(CultureInfo.CurrentCulture);
    }
}
