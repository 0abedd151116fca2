using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

public enum PanelDirection { Left = 0, Top = 1, Right = 2, Bottom = 3 }

/// <summary>
/// A panel whose window slides in when enabled and slides out before it is destroyed. On the
/// landscape canvas the window takes its landscape size and place and, when still taller or wider
/// than the canvas, is scaled down to fit, but never so far that its smallest text drops under
/// <see cref="Ui.MinTextLandscape"/>. When the canvas turns while the panel is up, the window moves
/// to its place in the new shape at once.
/// </summary>
public sealed class PanelDisplayControl : Component
{
    public Transform? window;
    public float settlePoint;
    public float restPoint = 1500;
    public PanelDirection enterFrom = PanelDirection.Bottom;
    public PanelDirection exitTo = PanelDirection.Bottom;
    /// <summary>The window's size on the landscape canvas (null: its portrait size).</summary>
    public Vector2? landscapeSize;
    /// <summary>Where the window rests on the landscape canvas (null: its portrait place, kept inside the canvas).</summary>
    public Vector2? landscapePlace;
    public bool hiding { get; private set; }

    /// <summary>Margin kept between a fitted window and the canvas edge.</summary>
    public const float Margin = 16;

    /// <summary>Raised when the panel has left and is being destroyed.</summary>
    public event Action? hidden;

    private Pose? portrait;
    private Tween? slide;
    private bool entering, turned;
    private EngineHost? listening;

    private Transform Window => window ?? transform;
    private static bool IsHorizontal(PanelDirection d) => d is PanelDirection.Left or PanelDirection.Right;
    private static float Sign(PanelDirection d) => d is PanelDirection.Left or PanelDirection.Bottom ? -1 : 1;

    protected override void OnEnable()
    {
        var w = Window;
        portrait ??= Pose.Of(w);
        var p = w.localPosition;
        // off the canvas at once; the slide starts once the template has set the landscape layout
        w.localPosition = IsHorizontal(enterFrom) ? p with { X = Sign(enterFrom) * restPoint } : p with { Y = Sign(enterFrom) * restPoint };
        entering = true;
        listening = host;
        host.OrientationChanged += OnTurn;
        MusicHooks.PanelStateChanged?.Invoke();
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.OrientationChanged -= OnTurn;
        listening = null;
    }

    private void OnTurn(CanvasOrientation o) => turned = true;

    protected override void LateUpdate()
    {
        if (hiding || !(entering || turned)) return;
        var w = Window;
        var rest = Rest();
        if (entering)
        {
            entering = false;
            turned = false;
            var start = w.localPosition;
            w.localPosition = IsHorizontal(enterFrom) ? new Vector3(start.X, rest.Y, rest.Z) : new Vector3(rest.X, start.Y, rest.Z);
            slide = (IsHorizontal(enterFrom) ? w.TweenLocalMoveX(rest.X, 0.5f) : w.TweenLocalMoveY(rest.Y, 0.5f)).SetEase(Ease.OutCubic);
            return;
        }
        turned = false;
        slide?.Kill();
        slide = null;
        w.localPosition = rest;
    }

    /// <summary>Gives the window its size and scale for the current canvas and returns where it rests.</summary>
    private Vector3 Rest()
    {
        var w = Window;
        // a window with places of its own keeps them; the panel only adds the fit
        var placed = window != null ? w.gameObject.GetComponent<Placement>() : null;
        var basePose = placed?.portrait ?? portrait ?? Pose.Of(w);
        var canvas = host.canvas;
        var portraitRest = IsHorizontal(enterFrom)
            ? basePose.position with { X = settlePoint }
            : basePose.position with { Y = settlePoint };
        if (window == null) return portraitRest;
        if (!canvas.isLandscape)
        {
            w.size = basePose.size;
            w.localScale = basePose.scale;
            return portraitRest;
        }
        var size = landscapeSize ?? placed?.landscape.size ?? basePose.size;
        w.size = size;
        var s = FitScale(w, size, canvas.layoutSize) * basePose.scale.X;
        w.localScale = new Vector3(s, s, basePose.scale.Z);
        var place = landscapePlace
            ?? (placed != null ? new Vector2(placed.landscape.position.X, placed.landscape.position.Y) : new Vector2(portraitRest.X, portraitRest.Y));
        var room = canvas.layoutSize / 2 - size * s / 2 - new Vector2(Margin, Margin);
        // kept inside the canvas where it ends up, which a window in a moved spot is not at its local place
        var from = w.parent is { } parent ? new Vector2(parent.position.X, parent.position.Y) : Vector2.Zero;
        place = new Vector2(Clamp(place.X + from.X, room.X), Clamp(place.Y + from.Y, room.Y)) - from;
        return new Vector3(place, portraitRest.Z);
    }

    private static float Clamp(float v, float room) => room <= 0 ? 0 : Math.Clamp(v, -room, room);

    /// <summary>The scale that fits a window into the canvas, floored by its smallest text.</summary>
    public static float FitScale(Transform window, Vector2 size, Vector2 canvas)
    {
        var fit = MathF.Min(1, MathF.Min((canvas.X - 2 * Margin) / size.X, (canvas.Y - 2 * Margin) / size.Y));
        if (fit >= 1) return 1;
        var smallest = float.MaxValue;
        foreach (var l in window.gameObject.GetComponentsInChildren<Label>(true))
        {
            var scale = 1f;
            for (var t = l.transform; t != window && t != null; t = t.parent) scale *= t.localScale.X;
            smallest = MathF.Min(smallest, l.fontSize * scale);
        }
        var floor = smallest == float.MaxValue ? 0 : Ui.MinTextLandscape / smallest;
        return MathF.Min(1, MathF.Max(fit, floor));
    }

    public void Hide()
    {
        if (hiding) return;
        hiding = true;
        slide?.Kill();
        var w = Window;
        var sign = Sign(exitTo);
        (IsHorizontal(exitTo) ? w.TweenLocalMoveX(sign * restPoint, 0.5f) : w.TweenLocalMoveY(sign * restPoint, 0.5f))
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
