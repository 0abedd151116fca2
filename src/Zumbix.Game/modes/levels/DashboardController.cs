/*
 * Passes the numbers of a level game to its labels, moves ring, score ring and task panel. A game
 * begins through SetDashboard, or through SetDashboardForSavedGame with SetSavedGameTasks for the
 * tasks. Either way the rings get their full scale first, because later SetMove, AddMove and
 * SetScore calls turn a count into a share of that scale. SetScore lets the score text and the
 * stars follow the moving ring, so they change over the tween and not at the call. Parts that are
 * not assigned are skipped.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>The level game's dashboard: the level, the largest dealt value, the moves ring, the score ring and the tasks.</summary>
public sealed class DashboardController : Component
{
    public Label? levelLabel;
    /// <summary>The values the decks deal, "1-8".</summary>
    public Label? maxValueLabel;
    public MovesCircle? movesCircle;
    public ScoreProgressCircle? scoreCircle;
    public PanelTask? panelTask;

    public void SetDashboard(Level level)
    {
        ShowLevel(level.levelNumber, LevelGameController.DealtMaxValue(level));
        movesCircle?.SetUp(level.allowedMoves);
        scoreCircle?.SetUp(level.scoreTarget, 0);
        panelTask?.SetGameTasks(level);
    }

    public void SetDashboardForSavedGame(int levelNumber, int maxValue, int allowedMoves, int movesLeft, int scoreTarget, int scoreTotal)
    {
        ShowLevel(levelNumber, maxValue);
        // SetUp has to come first: it resets the count to allowedMoves, and SetMove divides by
        // that number. With 20 allowed and 5 left, the ring heads for 0.25.
        movesCircle?.SetUp(allowedMoves);
        movesCircle?.SetMove(movesLeft);
        scoreCircle?.SetUp(scoreTarget, scoreTotal);
    }

    private void ShowLevel(int levelNumber, int maxValue)
    {
        // From firstDayNumber up the number is a date and not a place in the adventure, so the
        // label stays blank.
        if (levelLabel != null) levelLabel.text = levelNumber >= Level.firstDayNumber ? "" : levelNumber.ToString(CultureInfo.CurrentCulture);
        if (maxValueLabel != null) maxValueLabel.text = "1-" + maxValue.ToString(CultureInfo.CurrentCulture);
    }

    public void SetScore(int score) => scoreCircle?.SetScore(score);
    public void SetMove(int movesLeft) => movesCircle?.SetMove(movesLeft);
    public void AddMove(int movesLeft) => movesCircle?.AddMove(movesLeft);
    public void CollectItem(TaskItem taskItem, int current) => panelTask?.CollectItem(taskItem, current);
    public void SetSavedGameTasks(Level level, LevelSaveGame saved) => panelTask?.SetSavedGameTasks(level, saved);
}

/// <summary>The moves left as a ring that empties; it turns to its warning colour on the last few moves.</summary>
public sealed class MovesCircle : Component
{
    public int initialValue, currentValue;
    public int criticalValue = 3;
    public Image? ring;
    public Color normalColor, criticalColor = Theme.danger;
    public Label? label;
    public Color labelColor = Theme.text;

    public void SetUp(int maxValue)
    {
        initialValue = currentValue = maxValue;
        if (ring != null)
        {
            // The colour the ring has at this moment becomes the one SetMove uses while the moves
            // are above criticalValue.
            normalColor = ring.color;
            ring.fillAmount = 0;
            ring.TweenFill(1, 1f);
        }
        Show(maxValue);
    }

    /// <summary>
    /// The share of the ring for a count of moves; 0 before SetUp or for a level of no moves, which
    /// avoids dividing by zero.
    /// </summary>
    private float Ratio(int moves) => initialValue > 0 ? (float)moves / initialValue : 0;

    private void Show(int moves)
    {
        if (label == null) return;
        label.text = moves.ToString(CultureInfo.CurrentCulture);
        label.color = labelColor;
    }

    public void SetMove(int movesLeft)
    {
        currentValue = movesLeft;
        if (ring != null)
        {
            ring.TweenFill(Ratio(movesLeft), 1f);
            // The limit itself counts as critical: with criticalValue 3, 4 moves left keep the
            // normal colour and 3 take the warning one.
            ring.color = currentValue > criticalValue ? normalColor : criticalColor;
        }
        Show(movesLeft);
    }

    /// <summary>
    /// Despite its name, addCount is the new total of moves left, not the number added: it replaces
    /// currentValue.
    /// </summary>
    public void AddMove(int addCount)
    {
        currentValue = addCount;
        SFXController.instance?.PlaySoundFX(SoundSFX.MoveIncrease);
        if (ring == null) { Show(addCount); return; }
        var r = ring;
        // The label counts along with the fill. The cast drops fractions and could end one short,
        // so the last step writes the exact total.
        r.TweenFill(Ratio(addCount), 1f)
            .OnUpdate(() => { if (label != null) label.text = ((int)(r.fillAmount * initialValue)).ToString(CultureInfo.CurrentCulture); })
            .OnComplete(() => Show(addCount));
    }
}

/// <summary>The score as a ring toward one and a half times the target, with a star at each of the three star scores.</summary>
public sealed class ScoreProgressCircle : Component
{
    public int targetScore;
    public int[] starValues = new int[3];
    public Image? ring;
    public Label? scoreLabel, targetLabel;
    public List<ScoreStar> scoreStars = new();
    public int oldScore, newScore;
    /// <summary>Places the stars on the ring once their values are known; set by the builder.</summary>
    public Action<ScoreProgressCircle>? arrange;

    // the ring is full at one and a half times the target (the third star)
    private float Full => 1.5f * targetScore;
    /// <summary>
    /// With a target of 1000 the ring is full at 1500, so a score of 750 gives 0.5. Without a
    /// positive target it counts as full, which also avoids dividing by zero.
    /// </summary>
    private float Ratio(int score) => targetScore > 0 ? score / Full : 1;

    public void SetUp(int maxValue, int initialValue)
    {
        targetScore = maxValue;
        starValues = StarRules.StarValues(maxValue);
        if (targetLabel != null) targetLabel.text = maxValue.ToString(CultureInfo.CurrentCulture);
        // Runs after starValues is filled, since the callback places the stars by those values.
        arrange?.Invoke(this);
        oldScore = newScore = initialValue;
        ShowScore(initialValue);
        if (ring != null)
        {
            ring.fillAmount = 0;
            ring.TweenFill(Ratio(initialValue), 1f);
        }
        LightStars(initialValue);
    }

    public void SetScore(int score)
    {
        // The score only climbs: an equal or lower value is ignored and starts no tween.
        if (score <= newScore) return;
        oldScore = newScore;
        newScore = score;
        if (ring == null) { ShowScore(score); LightStars(score); return; }
        var r = ring;
        r.TweenFill(Ratio(score), 1f).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                // Turns the fill back into a score: at 0.4 with a target of 1000 it shows 600. A
                // full ring can't tell scores above Full apart, so there the real score is shown;
                // Math.Min keeps rounding from running past it.
                var shown = r.fillAmount >= 1 || targetScore <= 0 ? score : Math.Min(score, (int)(r.fillAmount * Full));
                ShowScore(shown);
                LightStars(shown);
            })
            .OnComplete(() => { ShowScore(score); LightStars(score); });
    }

    private void ShowScore(int score)
    {
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.CurrentCulture);
    }

    private void LightStars(int reached)
    {
        // Runs on each tween step and relies on SetAchived ignoring stars already lit. The double
        // bound allows for fewer stars than values, or more.
        for (var i = 0; i < scoreStars.Count && i < starValues.Length; i++)
            if (starValues[i] <= reached) scoreStars[i].SetAchived(true, true);
    }
}

/// <summary>One star of the score ring: dark until its score is reached, then lit with a burst, turning slowly.</summary>
public sealed class ScoreStar : Component
{
    public bool achieved;
    public bool rotate;
    public int minParticles = 8, maxParticles = 14;
    public Color particleColor = Theme.accent;
    private const float degreesPerSecond = 45;

    private static readonly ParticleScript burst = new() { size = 22, maxTargetRange = 60, particleLifeTime = 0.5f };

    private Transform? lit => transform.childCount > 0 ? transform.GetChild(0) : null;

    protected override void Awake() => lit?.gameObject.SetActive(false);

    public void SetAchived(bool achieved, bool rotate)
    {
        // Once achieved, a star stays lit and further calls do nothing, so the sound and burst
        // play once however often LightStars asks.
        if (this.achieved) return;
        this.achieved = achieved;
        lit?.gameObject.SetActive(achieved);
        if (!achieved) return;
        this.rotate = rotate;
        SFXController.instance?.PlaySoundFX(SoundSFX.StarAchieved);
        var layer = ParticleLayer.For(transform.parent?.parent ?? transform);
        var p = transform.position;
        var n = GameRandom.visual.Range(minParticles, maxParticles);
        for (var i = 0; i < n; i++) burst.Spawn(layer, new Vector2(p.X, p.Y), null, particleColor);
        lit?.TweenPunchScale(new Vector3(0.6f, 0.6f, 0), 0.5f, 6, 0.5f);
    }

    protected override void Update()
    {
        // Scaling by deltaTime makes the speed independent of the frame rate, one turn in 8
        // seconds; the remainder keeps the angle below 360.
        if (achieved && rotate && lit is { } t) t.localRotation = (t.localRotation + degreesPerSecond * Time.deltaTime) % 360;
    }
}
