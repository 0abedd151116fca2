using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// Marks each step of a cascade after the first: the board gives a small pulse inside a glowing
/// frame and a tone rings, a step higher each time. It watches the controller's running count of
/// lines, which grows once per step and is emptied when the drop is scored.
/// </summary>
public sealed class CascadeFeel : Component
{
    public GameController? controller;
    public Transform? board;

    /// <summary>Steps of the drop being settled (1 once its first line clears).</summary>
    public int step { get; private set; }

    private int seen;
    private Image? frame;

    protected override void Start()
    {
        if (board?.parent is not { } parent) return;
        var go = new GameObject("CascadeFrame", parent);
        go.transform.size = board.size + new Vector2(40, 40);
        frame = go.AddComponent<Image>();
        frame.shape = ImageShape.RoundedRect;
        frame.cornerRadius = 28;
        frame.color = Color.clear;
        frame.outlineThickness = 8;
        frame.outlineColor = Theme.accent.WithAlpha(0);
        frame.raycastTarget = false;
        go.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (controller == null) return;
        var lines = controller.comboCount;
        if (lines == 0) step = 0;
        else if (lines > seen) { step++; if (step >= 2) Step(step); }
        seen = lines;
    }

    private void Step(int n)
    {
        SFXController.instance?.PlayCascadeStep(n);
        if (board == null) return;
        Tweens.Kill(board);
        board.localScale = Vector3.One;
        board.TweenPunchScale(new Vector3(0.025f + 0.008f * Math.Min(n, 5), 0.025f + 0.008f * Math.Min(n, 5), 0), 0.3f, 5, 0.5f);
        if (frame == null) return;
        var go = frame.gameObject;
        go.SetActive(true);
        go.transform.position = board.position;
        go.transform.localScale = Vector3.One;
        Tweens.Kill(frame);
        Tweens.Kill(go.transform);
        frame.outlineColor = ComboView.ColorFor(n).WithAlpha(0.9f);
        go.transform.TweenScale(1.04f, 0.45f).SetEase(Ease.OutCubic);
        Tweens.To(() => frame.outlineColor.a, a => frame.outlineColor = frame.outlineColor.WithAlpha(a), 0, 0.45f, frame)
            .SetEase(Ease.InQuad).OnComplete(() => go.SetActive(false));
    }
}
