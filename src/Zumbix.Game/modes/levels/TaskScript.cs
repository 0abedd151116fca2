using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// One task of a level in a task panel: its icon, what is left to do (the target on the intro), an OK
/// mark once met and, on the completion panel, a Fail mark when it was not.
/// </summary>
public sealed class TaskScript : Component
{
    public TaskItem taskItem = TaskItem.Default;
    public TaskLocation taskLocation;
    public int targetQuantity;
    public bool completed;
    public bool bursted;
    public bool punching;
    /// <summary>Show how far the target was exceeded ("+2") rather than nothing.</summary>
    public bool moreIsBetter = true;
    public int minParticles = 10, maxParticles = 16;
    public Color particleColor = Theme.accent;
    public GameObject? okMark, failMark;
    public Label? quantity;
    /// <summary>The "2x" .. "5x" caption of a combo task.</summary>
    public Label? caption;

    private static readonly ParticleScript burst = new() { size = 30, maxTargetRange = 70, particleLifeTime = 0.6f };

    public static bool IsCombo(TaskItem item) => item is >= TaskItem.Combo2 and <= TaskItem.Combo5;

    /// <summary>The number of Sumlets one drop must clear for a combo task (2 to 5); 0 for a colour task.</summary>
    public static int ComboSize(TaskItem item) => IsCombo(item) ? (int)item - (int)TaskItem.Combo2 + 2 : 0;

    public void SetTask(int target, TaskLocation location)
    {
        targetQuantity = target;
        taskLocation = location;
        completed = false;
        bursted = false;
        if (okMark != null) okMark.SetActive(false);
        if (failMark != null) failMark.SetActive(false);
        ShowQuantity(0);
        if (caption != null)
        {
            caption.gameObject.SetActive(IsCombo(taskItem));
            if (IsCombo(taskItem)) caption.text = ComboSize(taskItem).ToString(CultureInfo.InvariantCulture) + "x";
        }
    }

    public void UpdateTask(int current)
    {
        completed = current >= targetQuantity;
        if (taskLocation != TaskLocation.IntroPanel && current > 0) SFXController.instance?.PlaySoundFX(SoundSFX.TaskItemCollected);
        ShowQuantity(current);
        if (okMark != null) okMark.SetActive(completed);
        if (completed && !bursted)
        {
            Burst();
            SFXController.instance?.PlaySoundFX(SoundSFX.TaskCompleted);
            bursted = true;
        }
        if (taskLocation == TaskLocation.CompletionPanel)
        {
            if (failMark != null) failMark.SetActive(!completed);
            if (!completed) SFXController.instance?.PlaySoundFX(SoundSFX.TaskFailed);
        }
    }

    private void ShowQuantity(int current)
    {
        if (quantity == null) return;
        if (taskLocation == TaskLocation.IntroPanel) quantity.text = targetQuantity.ToString(CultureInfo.CurrentCulture);
        else if (targetQuantity - current > 0) quantity.text = (targetQuantity - current).ToString(CultureInfo.CurrentCulture);
        else quantity.text = current > targetQuantity && moreIsBetter ? "+" + (current - targetQuantity).ToString(CultureInfo.CurrentCulture) : "";
    }

    /// <summary>The collect animation: a quick swell and back, unless one is running.</summary>
    public void DoPunch()
    {
        if (punching) return;
        punching = true;
        var seq = Tweens.Sequence(transform);
        seq.Append(transform.TweenScale(1.3f, 0.3f)).Append(transform.TweenScale(1f, 0.15f)).OnComplete(() => punching = false);
    }

    private void Burst()
    {
        // under the item's great-grandparent: the burst outlives the item's own panel row
        var t = transform.parent?.parent?.parent ?? transform.parent ?? transform;
        var layer = ParticleLayer.For(t);
        var p = transform.position;
        var n = GameRandom.visual.Range(minParticles, maxParticles);
        for (var i = 0; i < n; i++) burst.Spawn(layer, new Vector2(p.X, p.Y), null, particleColor);
    }
}
