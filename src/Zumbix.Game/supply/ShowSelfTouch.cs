/*
 * Each ShowHand call activates the hand and moves it to the given point at z 0, until HideHand
 * deactivates it; without handImage, both do nothing.
 */
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Supply;

/// <summary>A hand image shown under the finger while dragging.</summary>
public sealed class ShowSelfTouch : Component
{
    public GameObject? handImage;

    public void ShowHand(Vector2 worldPos)
    {
        if (handImage == null) return;
        handImage.SetActive(true);
        handImage.transform.position = new Vector3(worldPos.X, worldPos.Y, 0);
    }

    public void HideHand() => handImage?.SetActive(false);
}
