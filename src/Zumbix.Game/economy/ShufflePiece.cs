/*
 * Polls each frame until the piece has a parent cell, then runs one sequence: sound, board
 * shuffle, particle burst and a spin, with the piece's removal half a second later.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy;

/// <summary>A shuffle piece scatters the board's pieces over new cells the first frame it sits in one.</summary>
public sealed class ShufflePiece : Component
{
    public GamePiece? gamePiece;
    public bool shuffling;
    public int minParticleCount = 14;
    public int maxParticleCount = 22;
    public List<Color> colors = new() { Color.Hex("#e85fb0"), Color.Hex("#ffd23f"), Color.Hex("#7fd6ff"), Color.white };
    public ParticleScript particle = new() { maxTargetRange = 160, particleLifeTime = 0.7f };

    protected override void Awake() => gamePiece ??= GetComponent<GamePiece>();

    protected override void Update()
    {
        if (shuffling || gamePiece == null || gamePiece.parentCell == null) return;
        SetShuffle();
    }

    public void SetShuffle()
    {
        // Set first because the piece lives on for 0.5 s; without it Update would shuffle again on
        // each frame until removal.
        shuffling = true;
        SFXController.instance?.PlaySoundFX(SoundSFX.Shuffle);
        gamePiece?.myBase?.ShufflePieces();
        BurstParticles();
        transform.TweenLocalRotate(0, 0.5f);
        // The delay equals the rotation's duration, so shortening only this one cuts the spin off.
        Invoke(DestroyMe, 0.5f);
    }

    public void BurstParticles()
    {
        var cell = transform.parent;
        // Uses the cell's grandparent, or the cell itself when it has fewer than two ancestors;
        // null only if the piece has no parent.
        var holder = cell?.parent?.parent ?? cell;
        if (holder == null) return;
        var layer = ParticleLayer.For(holder);
        // Equal or inverted bounds skip the draw and give the minimum.
        var n = minParticleCount >= maxParticleCount ? minParticleCount : GameRandom.visual.Range(minParticleCount, maxParticleCount);
        var pos = transform.position;
        // Colours repeat in list order: with four, particle 4 takes colour 0 again.
        for (var i = 0; i < n; i++)
            particle.Spawn(layer, new Vector2(pos.X, pos.Y), null, colors.Count == 0 ? Color.white : colors[i % colors.Count]);
    }

    public void DestroyMe() => gamePiece?.DestroyMe();
}
