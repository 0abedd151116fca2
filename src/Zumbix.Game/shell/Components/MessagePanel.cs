/*
 * Fills the panel from a text key and an item name, which decides whether a picture and the
 * toggling caption appear.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>A message with an optional picture of the item it is about.</summary>
public sealed class MessagePanel : Component
{
    public Label? text;
    public Image? itemImage;
    public Label? togglingCaption;
    public readonly Dictionary<string, Sprite> pictures = new();
    public Sprite? togglingPicture;

    private static readonly string[] itemNames = { "blue", "orange", "green", "purple", "unknown", "combo2", "combo3", "combo4", "combo5", "bomb" };

    public void SetMessage(string message, string item)
    {
        // Hiding both first clears what an earlier message showed, so an unrecognised item leaves
        // just the text.
        if (itemImage != null) itemImage.gameObject.SetActive(false);
        togglingCaption?.gameObject.SetActive(false);
        if (text != null) text.text = Texts.Get(message);
        if (itemImage == null) return;
        // The list is tested first, so a null item never reaches TryGetValue, which throws on a
        // null key.
        if (Array.IndexOf(itemNames, item) >= 0 && pictures.TryGetValue(item, out var sprite))
        {
            itemImage.sprite = sprite;
            itemImage.gameObject.SetActive(true);
        }
        else if (item == "shifter") itemImage.gameObject.SetActive(true);
        else if (item == "toggling")
        {
            // Without a togglingPicture the image keeps the sprite it has, as it does for
            // "shifter".
            itemImage.sprite = togglingPicture ?? itemImage.sprite;
            itemImage.gameObject.SetActive(true);
            togglingCaption?.gameObject.SetActive(true);
        }
    }

    public void HidePanel()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else gameObject.SetActive(false);
    }
}
