using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// The classic dashboard: the score and the best score, each a counting label. The first time a
/// game passes the best score it had when it began, the best score gets a flourish and a fanfare.
/// </summary>
public sealed class DashboardClassic : Component
{
    public ScorePanel? scorePanel, bestPanel;
    /// <summary>The "New high score!" ribbon under the best score, hidden until the flourish.</summary>
    public Label? newBestLabel;
    /// <summary>The best score this game has to beat for the flourish; 0 means no best yet.</summary>
    public int bestToBeat { get; private set; }
    public bool flourished { get; private set; }

    private ScorePanel? Of(ScoreType t) => t == ScoreType.Regular ? scorePanel : bestPanel;

    // the scene sets the panels after adding the dashboard
    protected override void Start()
    {
        if (scorePanel != null) scorePanel.sound = true;
        if (bestPanel != null) bestPanel.showGain = false;
        if (newBestLabel != null) newBestLabel.gameObject.SetActive(false);
    }

    public void InitScore(ScoreType type, int score)
    {
        Of(type)?.Init(score);
        // the best may come late from the cloud: the higher one is the one to beat
        if (type == ScoreType.Best && !flourished) bestToBeat = Math.Max(bestToBeat, score);
    }

    public void UpdateScore(ScoreType type, int score)
    {
        Of(type)?.UpdateValue(score);
        if (type == ScoreType.Best && !flourished && bestToBeat > 0 && score > bestToBeat) Flourish();
    }

    private void Flourish()
    {
        flourished = true;
        SFXController.instance?.PlaySoundFX(SoundSFX.NewBest);
        if (bestPanel == null) return;
        var t = bestPanel.transform;
        t.TweenPunchScale(new Vector3(0.35f, 0.35f, 0), 0.6f, 7, 0.5f);
        var p = t.position;
        var layer = ParticleLayer.For(transform);
        var centre = new Vector2(p.X, p.Y);
        for (var i = 0; i < 28; i++)
        {
            var a = i * MathF.Tau / 28;
            var to = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (90 + 30 * (i % 3));
            layer.Emit(centre, to, true, 12 + 4 * (i % 2), 1f, 180, 0.7f, i % 2 == 0 ? Theme.accent : Color.Hex("#fff4c2"), null);
        }
        if (newBestLabel != null)
        {
            var go = newBestLabel.gameObject;
            go.SetActive(true);
            newBestLabel.color = newBestLabel.color.WithAlpha(1);
            go.transform.localScale = new Vector3(0.2f, 0.2f, 1);
            go.transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            newBestLabel.TweenFade(0, 0.5f).SetDelay(2.2f).OnComplete(() => go.SetActive(false));
        }
    }
}
