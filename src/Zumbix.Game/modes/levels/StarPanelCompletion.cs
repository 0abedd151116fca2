using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>One star of the completion panel: a dim outline until it lights with a pop (no spin).</summary>
public sealed class CompletionStar : Component
{
    public GameObject? litStar;
    public bool lit { get; private set; }

    public void Clear()
    {
        lit = false;
        if (litStar == null) return;
        Tweens.Kill(litStar.transform);
        litStar.SetActive(false);
    }

    public void Light()
    {
        if (lit || litStar == null) return;
        lit = true;
        litStar.SetActive(true);
        var t = litStar.transform;
        t.localScale = new System.Numerics.Vector3(0.2f, 0.2f, 1);
        Tweens.Sequence(t).Append(t.TweenScale(1.25f, 0.25f).SetEase(Ease.OutCubic)).Append(t.TweenScale(1f, 0.15f))
            .SetRealtime();
        SFXController.instance?.PlaySoundFX(SoundSFX.TaskCompleted);
    }
}

/// <summary>The completion panel's three stars, lit one after another once the story reaches them.</summary>
public sealed class StarPanelCompletion : Component
{
    /// <summary>Seconds from the start to the first star, and between stars.</summary>
    public float delay = 0.6f;
    public List<CompletionStar> stars = new();
    public int achievedCount { get; private set; }
    private float timer;

    public void SetStars(int achievedCount)
    {
        foreach (var s in stars) s.Clear();
        this.achievedCount = Math.Clamp(achievedCount, 0, stars.Count);
        timer = 0;
    }

    protected override void Update()
    {
        if (achievedCount <= 0) return;
        // the story waits in real time, so the stars do too: a slowed game does not hold them back
        timer += Time.unscaledDeltaTime;
        for (var i = 0; i < achievedCount; i++)
            if (timer >= delay * (i + 1)) stars[i].Light();
    }

    public int litCount => stars.Count(s => s.lit);
}
