/*
 * Fills the score and target labels, turns on the OK or the Fail mark, and throws particles when
 * the target is met. SetTargetScore does all this in one call; Clear blanks the labels and hides
 * both marks, leaving particles already spawned alone.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>The score against the level's target on the completion panel, with an OK or Fail mark.</summary>
public sealed class PanelTargetScore : Component
{
    public Label? scoreLabel, targetLabel;
    public GameObject? okMark, failMark;
    public Color particleColor = Theme.accent;
    public int minParticles = 14, maxParticles = 22;
    public bool shown { get; private set; }

    private static readonly ParticleScript burst = new() { size = 34, maxTargetRange = 110, particleLifeTime = 0.7f };

    public void SetTargetScore(int score, int targetScore)
    {
        shown = true;
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.CurrentCulture);
        if (targetLabel != null) targetLabel.text = targetScore.ToString(CultureInfo.CurrentCulture);
        // Reaching the target exactly counts as met: 500 against 500 gives the OK mark, 499 the
        // Fail mark.
        var met = score >= targetScore;
        okMark?.SetActive(met);
        failMark?.SetActive(!met);
        // No earlier burst is remembered, so every call with a met target throws another.
        if (met) Burst();
    }

    public void Clear()
    {
        shown = false;
        if (scoreLabel != null) scoreLabel.text = "";
        if (targetLabel != null) targetLabel.text = "";
        okMark?.SetActive(false);
        failMark?.SetActive(false);
    }

    private void Burst()
    {
        // Without an OK mark the burst starts from the panel's own position.
        var at = okMark != null ? okMark.transform.position : transform.position;
        var layer = ParticleLayer.For(transform.parent ?? transform);
        var n = GameRandom.visual.Range(minParticles, maxParticles);
        for (var i = 0; i < n; i++) burst.Spawn(layer, new Vector2(at.X, at.Y), null, particleColor);
    }
}
