using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// A short-lived banner that shows a combo count: it bursts in over a ring, wobbles, rises and
/// fades; a bigger combo is hotter in colour. In a level game a combo the level asks for, or a
/// collected coloured piece, flies to its task item instead and credits it on arrival.
/// </summary>
public sealed class ComboView : Component
{
    public int comboCount;
    public Label? label;
    /// <summary>The collected piece's picture, shown instead of the count.</summary>
    public Image? picture;
    /// <summary>The task credited on arrival; Default while the view flies nowhere.</summary>
    public TaskItem completionTaskItem = TaskItem.Default;
    public LevelGameController? levelGameController;
    public GameObject? target;
    public bool landed { get; private set; }

    protected override void Start() => SFXController.instance?.PlaySoundFX(SoundSFX.Combo);

    /// <summary>The banner's colour for a combo of this many lines.</summary>
    public static Color ColorFor(int count) => count >= 4 ? Theme.excess : count == 3 ? Color.Hex("#ff9f43") : Theme.accent;

    public void SetCombo(int count)
    {
        ShowCount(count);
        Burst(count);
        Appear();
        Destroy(gameObject, 1.1f);
    }

    private void ShowCount(int count)
    {
        comboCount = count;
        if (label == null) return;
        label.text = count.ToString(CultureInfo.CurrentCulture) + "x";
        label.color = ColorFor(count);
    }

    /// <summary>The combo task a drop of this many Sumlets counts for; none above 5.</summary>
    public static TaskItem? ComboTask(int count) => count is >= 2 and <= 5 ? TaskItem.Combo2 + (count - 2) : null;

    /// <summary>A level game's combo: flies to its task item when the level has a task for exactly this count.</summary>
    public void SetCombo(int count, Level level, LevelGameController controller)
    {
        levelGameController = controller;
        if (ComboTask(count) is not { } task || level.TaskTarget(task) == null)
        {
            SetCombo(count);
            return;
        }
        ShowCount(count);
        Burst(count);
        completionTaskItem = task;
        target = GameObject.Find(Shell.Scenes.TaskTemplates.ItemName(task));
        var t = transform;
        var seq = Tweens.Sequence(t);
        seq.Append(t.TweenLocalMoveY(t.localPosition.Y + 225, 0.5f)).Join(t.TweenScale(2f, 0.5f))
           .Append(t.TweenScale(0.8f, 0.5f)).Join(FlyToTarget(0.5f))
           .OnComplete(Land);
        controller.FlightStarted(this);
    }

    /// <summary>A collected Blue, Orange or Purple piece: its picture flies to the task item of its colour.</summary>
    public void SetTaskItem(TaskItem taskItem, Level level, Sprite? colorSprite, LevelGameController controller)
    {
        levelGameController = controller;
        if (label != null) label.gameObject.SetActive(false);
        var list = taskItem switch
        {
            TaskItem.Blue => level.blues,
            TaskItem.Orange => level.oranges,
            TaskItem.Purple => level.purples,
            _ => null,
        };
        if (list is not { Count: > 0 })
        {
            Destroy(gameObject);
            return;
        }
        if (picture != null)
        {
            picture.sprite = colorSprite;
            picture.gameObject.SetActive(true);
        }
        completionTaskItem = taskItem;
        target = GameObject.Find(Shell.Scenes.TaskTemplates.ItemName(taskItem));
        var t = transform;
        var seq = Tweens.Sequence(t);
        seq.Append(t.TweenLocalMoveY(t.localPosition.Y + 225, 0.5f)).Join(t.TweenScale(1.2f, 0.5f))
           .Append(t.TweenScale(0.5f, 0.5f)).Join(FlyToTarget(1f))
           .OnComplete(Land);
        controller.FlightStarted(this);
    }

    private Tween FlyToTarget(float seconds)
    {
        var at = target != null ? target.transform.position : transform.position;
        return transform.TweenMove(at, seconds).SetEase(Ease.Flash);
    }

    /// <summary>Arrives now: credits the task once and leaves a moment later (also when a game is left mid-flight).</summary>
    public void Land()
    {
        if (landed) return;
        landed = true;
        Tweens.Kill(transform);
        var controller = levelGameController;
        levelGameController = null;
        if (controller != null)
        {
            controller.FlightEnded(this);
            if (completionTaskItem != TaskItem.Default) controller.ItemCollected(completionTaskItem);
        }
        Destroy(gameObject, 0.1f);
    }

    protected override void OnDestroy() => levelGameController?.FlightEnded(this);

    // a ring that widens behind the number
    private void Burst(int count)
    {
        var go = new GameObject("Burst", transform);
        go.transform.SetAsFirstSibling();
        go.transform.size = new Vector2(190, 190);
        var ring = go.AddComponent<Image>();
        ring.shape = ImageShape.Ring;
        ring.ringThickness = 16;
        ring.color = ColorFor(count).WithAlpha(0.8f);
        ring.raycastTarget = false;
        go.transform.localScale = new Vector3(0.3f, 0.3f, 1);
        go.transform.TweenScale(1.5f + 0.15f * Math.Min(count, 6), 0.45f).SetEase(Ease.OutCubic);
        ring.TweenFade(0, 0.45f).SetEase(Ease.InQuad);
    }

    private void Appear()
    {
        transform.localScale = new Vector3(0.2f, 0.2f, 1);
        transform.localRotation = -12;
        transform.TweenLocalRotate(0, 0.4f).SetEase(Ease.OutBack);
        var seq = Tweens.Sequence(transform);
        seq.Append(transform.TweenScale(1.35f, 0.22f).SetEase(Ease.OutBack))
           .Append(transform.TweenScale(1f, 0.14f))
           .Join(transform.TweenLocalMoveY(transform.localPosition.Y + 130, 0.85f).SetEase(Ease.OutCubic));
        var g = GetComponent<CanvasGroup>();
        if (g != null) g.TweenFade(0, 0.3f).SetDelay(0.75f);
    }
}
