using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>
/// Draws the short-lived burst and trail particles of one panel from a fixed pool, so a cascade
/// that throws thousands of them costs no objects and no garbage.
/// </summary>
public sealed class ParticleLayer : Graphic
{
    private const int Capacity = 6000;

    private struct P
    {
        public Vector2 start, target;
        public float startScale, endRotation, life, age, size;
        public Color color;
        public Sprite? sprite;
        public bool moves;
    }

    private readonly P[] pool = new P[Capacity];
    private int count;

    public ParticleLayer() { raycastTarget = false; }

    public int Count => count;

    /// <summary>The layer of a panel, made on first use as the panel's last child.</summary>
    public static ParticleLayer For(Transform panel)
    {
        for (var i = panel.childCount - 1; i >= 0; i--)
        {
            var l = panel.GetChild(i).gameObject.GetComponent<ParticleLayer>();
            if (l != null) return l;
        }
        var go = new GameObject("Particles", panel);
        return go.AddComponent<ParticleLayer>();
    }

    /// <summary>Adds a particle at a world position; moving particles travel to a world target.</summary>
    public void Emit(Vector2 worldPos, Vector2 worldTarget, bool moves, float size, float startScale, float endRotation,
        float life, Color color, Sprite? sprite)
    {
        // a full pool drops the newcomer: a burst never stalls the frame
        if (count >= Capacity) return;
        ref var p = ref pool[count++];
        p.start = transform.InverseTransformPoint(worldPos);
        p.target = moves ? transform.InverseTransformPoint(worldTarget) : p.start;
        p.moves = moves;
        p.size = size;
        p.startScale = startScale;
        p.endRotation = endRotation;
        p.life = MathF.Max(0.01f, life);
        p.age = 0;
        p.color = color;
        p.sprite = sprite;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            pool[i].age += dt;
            if (pool[i].age < pool[i].life) pool[w++] = pool[i];
        }
        for (var i = w; i < count; i++) pool[i].sprite = null;
        count = w;
    }

    public override void Draw(Painter painter)
    {
        if (count == 0) return;
        var baseM = transform.localToWorld;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            var t = p.age / p.life;
            var e = Easing.Evaluate(Ease.OutQuad, t);
            var pos = p.moves ? Vector2.Lerp(p.start, p.target, e) : p.start;
            var scale = p.startScale * (1 - t);
            if (scale <= 0.01f) continue;
            var col = Color.Lerp(p.color, Color.transparentWhite, t);
            var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(p.endRotation * e * MathF.PI / 180) *
                    Matrix3x2.CreateTranslation(pos) * baseM;
            painter.SetTransform(m);
            var r = RectF.FromCenter(Vector2.Zero, new Vector2(p.size, p.size));
            if (p.sprite != null) PieceArt.Particle(painter, p.sprite, r, col);
            else PieceArt.Particle(painter, r, col);
        }
    }
}

/// <summary>
/// How a burst particle behaves: it picks a target at a random offset up to <see cref="maxTargetRange"/>
/// on each axis, a final rotation of 0 to 359 degrees and a start scale, then over its life moves
/// there, turns, shrinks to nothing and fades to transparent white.
/// </summary>
public sealed class ParticleScript
{
    public float maxTargetRange = 90;
    public float minParticleScale = 0.25f;
    public float maxParticleScale = 0.55f;
    public float particleLifeTime = 0.55f;
    public float size = 60;

    public void Spawn(ParticleLayer layer, Vector2 worldPos, Sprite? sprite, Color color)
    {
        var target = worldPos + new Vector2(GameRandom.visual.Range(-maxTargetRange, maxTargetRange), GameRandom.visual.Range(-maxTargetRange, maxTargetRange));
        layer.Emit(worldPos, target, true, size, GameRandom.visual.Range(minParticleScale, maxParticleScale),
            GameRandom.visual.Range(0, 360), particleLifeTime, color, sprite);
    }
}

/// <summary>
/// How a trail particle behaves: it jumps by a random offset, takes a random scale and one colour
/// of its list, then shrinks to nothing and fades to transparent white.
/// </summary>
public sealed class HalleyScript
{
    public float maxTargetRange = 14;
    public float minParticleScale = 0.08f;
    public float maxParticleScale = 0.22f;
    public float particleLifeTime = 0.3f;
    public float size = 60;
    public Color[] colors = { Color.white, Color.Hex("#ffe08a"), Color.Hex("#9fd0ff") };

    public void SetParticle(ParticleLayer layer, Vector2 worldPos)
    {
        var p = worldPos + new Vector2(GameRandom.visual.Range(-maxTargetRange, maxTargetRange), GameRandom.visual.Range(-maxTargetRange, maxTargetRange));
        var c = colors[GameRandom.visual.Range(0, colors.Length)];
        layer.Emit(p, p, false, size, GameRandom.visual.Range(minParticleScale, maxParticleScale), 0, particleLifeTime, c, null);
    }
}
