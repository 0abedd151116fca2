using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

public enum PanelDirection { Left = 0, Top = 1, Right = 2, Bottom = 3 }

/// <summary>A panel whose window slides in when enabled and slides out before it is destroyed.</summary>
public sealed class PanelDisplayControl : Component
{
    public Transform? window;
    public float settlePoint;
    public float restPoint = 1500;
    public PanelDirection enterFrom = PanelDirection.Bottom;
    public PanelDirection exitTo = PanelDirection.Bottom;
    public bool hiding { get; private set; }

    /// <summary>Raised when the panel has left and is being destroyed.</summary>
    public event Action? hidden;

    protected override void OnEnable()
    {
        var w = window ?? transform;
        var horizontal = enterFrom is PanelDirection.Left or PanelDirection.Right;
        var sign = enterFrom is PanelDirection.Left or PanelDirection.Bottom ? -1 : 1;
        var p = w.localPosition;
        w.localPosition = horizontal ? p with { X = sign * restPoint } : p with { Y = sign * restPoint };
        (horizontal ? w.TweenLocalMoveX(settlePoint, 0.5f) : w.TweenLocalMoveY(settlePoint, 0.5f)).SetEase(Ease.OutCubic);
        MusicHooks.PanelStateChanged?.Invoke();
    }

    public void Hide()
    {
        if (hiding) return;
        hiding = true;
        var w = window ?? transform;
        var horizontal = exitTo is PanelDirection.Left or PanelDirection.Right;
        var sign = exitTo is PanelDirection.Left or PanelDirection.Bottom ? -1 : 1;
        (horizontal ? w.TweenLocalMoveX(sign * restPoint, 0.5f) : w.TweenLocalMoveY(sign * restPoint, 0.5f))
            .SetEase(Ease.InCubic)
            .OnComplete(() =>
            {
                MusicHooks.PanelStateChanged?.Invoke();
                hidden?.Invoke();
                Destroy(gameObject);
            });
    }
}

/// <summary>Lets the music follow the panels shown without the panels knowing the music.</summary>
public static class MusicHooks
{
    private static readonly HostLocal<Action?> panelStateChanged = new(() => null);

    /// <summary>Raised on the calling frame thread's game when a panel was shown or hidden.</summary>
    public static Action? PanelStateChanged
    {
        get => panelStateChanged.Value;
        set => panelStateChanged.Value = value;
    }
}
