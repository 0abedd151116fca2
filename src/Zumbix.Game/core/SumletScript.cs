/*
 * Plays the whole life of a marker from Awake: a tween sequence grows it from nothing, settles it
 * and destroys its object at the end, while one sound and one burst of particles start beside it.
 * Without a panel to draw on, only the burst is skipped.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Core;

/// <summary>The Sumlet marker of a cleared line: pops in, settles, and lives as long as the longest flight.</summary>
public sealed class SumletScript : Component
{
    public int minParticleCount = 10;
    public int maxParticleCount = 16;
    public List<Color> colors = new() { Color.Hex("#ffd23f"), Color.Hex("#ff7b7f"), Color.Hex("#7fd6ff"), Color.white };
    public ParticleScript particle = new() { maxTargetRange = 110, particleLifeTime = 0.6f, size = 40 };

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        var seq = Tweens.Sequence(transform);
        seq.Append(transform.TweenScale(1.1f, 0.3f))
           .Append(transform.TweenScale(1.0f, Parameters.retirementTripTime - 0.3f))
           .OnComplete(() => Destroy(gameObject));
        SFXController.instance?.PlaySoundFX(SoundSFX.Sumlet);
        var panel = transform.parent != null ? GamePiece.PanelOf(transform) : null;
        if (panel == null) return;
        var layer = ParticleLayer.For(panel);
        // The upper bound is exclusive, so 10 and 16 give 10 to 15 particles; Math.Max keeps the
        // range from being empty when the maximum is not above the minimum.
        var n = GameRandom.visual.Range(minParticleCount, Math.Max(minParticleCount + 1, maxParticleCount));
        var pos = transform.position;
        for (var i = 0; i < n; i++) particle.Spawn(layer, new Vector2(pos.X, pos.Y), null, colors[i % colors.Count]);
    }
}
