using System.Numerics;
using Zumbix.Cloud.Remote;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// A quiet mark while the cloud server cannot be reached: the game plays on and the player's writes
/// wait for it. It reads a flag the cloud keeps, so a frame never waits on the network.
/// </summary>
public sealed class ConnectionMark : Component
{
    public GameObject? mark;

    /// <summary>True while a cloud behind a network cannot reach its server; never for the embedded cloud.</summary>
    public static bool Offline => GameContext.current.cloud is ICloudConnection { IsOnline: false };

    public static ConnectionMark Add(Transform parent, Vector3 pos, Vector3 landscapePos)
    {
        var holder = Ui.Node("Connection", parent, pos, new Vector2(190, 34));
        Placement.Add(holder, landscapePos);
        var pill = Ui.Box(holder.transform, "Offline", Vector3.Zero, new Vector2(190, 34), Theme.panel, 17);
        pill.raycastTarget = false;
        var dot = Ui.Box(pill.transform, "Dot", new Vector3(-76, 0, 0), new Vector2(12, 12), Theme.excess, 6, ImageShape.Circle);
        dot.raycastTarget = false;
        var label = Ui.LText(pill.transform, "Label", "offline", new Vector3(9, 0, 0), new Vector2(154, 30), 18, Theme.textDim);
        label.wrap = true;
        var sides = pill.gameObject.AddComponent(new RtlSides());
        sides.sides.Add(dot.transform);
        sides.sides.Add(label.transform);
        var c = holder.AddComponent(new ConnectionMark { mark = pill.gameObject });
        pill.gameObject.SetActive(Offline);
        return c;
    }

    protected override void Update()
    {
        bool off = Offline;
        if (mark != null && mark.activeSelf != off) mark.SetActive(off);
    }
}
