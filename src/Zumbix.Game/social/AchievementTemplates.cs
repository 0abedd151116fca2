/*
 * Builds the achievements dialog in code: a grid of ten badges above a box that describes the
 * picked one. The template lays out the objects and hands them to a MyAchievementsPanel through
 * its fields and lists; the player's name, the numbers and the detail texts start empty. A click
 * on a badge reaches that component as Select with the badge's index, so badges and selectionMarks
 * must keep the order of the loop.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The achievements panel: the ten combo badges of the difficulty and what the picked one means.</summary>
public static class AchievementTemplates
{
    public const float WindowHeight = 640;

    public static Template MyAchievements() => new("MyAchievements", parent =>
    {
        var (root, win, _) = Ui.Dialog(parent, "MyAchievementsPanel", Vector3.Zero, new Vector2(620, WindowHeight), radius: 34);
        // Created ahead of the badges so that the loop and the click handlers can refer to it; it
        // joins root only once its fields are filled.
        var my = new MyAchievementsPanel();
        var w = win.transform;
        Ui.LText(w, "Heading", "myAchievements", new Vector3(0, 268, 0), new Vector2(560, 56), Theme.headingSize, Theme.text);
        my.userNameLabel = Ui.Text(w, "Name", "", new Vector3(0, 222, 0), new Vector2(560, 36), Theme.smallSize, Theme.textDim);
        for (var i = 0; i < 10; i++)
        {
            // Each handler needs its own copy: the closures would share the loop variable, which
            // is 10 once the loop has ended.
            var index = i;
            // Five columns 110 apart and two rows 104 apart: i = 7 gives column 2, row 1, so x = 0
            // and y = 36.
            var holder = Ui.Node("Badge" + i, w, new Vector3(-220 + 110 * (i % 5), 140 - 104 * (i / 5), 0), new Vector2(96, 96));
            var img = Ui.Box(holder.transform, "Badge", Vector3.Zero, new Vector2(84, 84), Color.Hex("#34405f"), 42, ImageShape.Circle);
            img.raycastTarget = false;
            var badge = img.gameObject.AddComponent<AchievementBadge>();
            badge.image = img;
            badge.numberLabel = Ui.Text(img.transform, "Number", "", Vector3.Zero, new Vector2(70, 60), 36, Color.white);
            var mark = Ui.Box(holder.transform, "Picked", Vector3.Zero, new Vector2(98, 98), Theme.text, 0, ImageShape.Ring);
            mark.ringThickness = 4;
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            // the whole badge is the target: a transparent disc takes the pointer
            var hit = holder.AddComponent<Image>();
            hit.shape = ImageShape.Circle;
            hit.color = Color.clear;
            var button = holder.AddComponent<Button>();
            button.targetGraphic = img;
            button.onClick += () => my.Select(index);
            my.badges.Add(holder);
            my.selectionMarks.Add(mark.gameObject);
        }

        var detail = Ui.Box(w, "Detail", new Vector3(0, -112, 0), new Vector2(560, 184), Theme.panelLight, 18);
        detail.raycastTarget = false;
        var d = detail.transform;
        my.detailTitle = Ui.Text(d, "Title", "", new Vector3(0, 62, 0), new Vector2(520, 40), 28, Theme.accent);
        my.detailHow = Ui.Text(d, "How", "", new Vector3(0, 4, 0), new Vector2(520, 64), 22, Theme.text);
        my.detailHow.wrap = true;
        my.detailStatus = Ui.Text(d, "Status", "", new Vector3(0, -60, 0), new Vector2(520, 40), 22, Theme.textDim);
        my.detailStatus.wrap = true;

        root.AddComponent(my);
        // Closing goes through the panel component, not through the display control that Dialog
        // returns, which is discarded above.
        Ui.LButton(w, "Close", "close", new Vector3(0, -260, 0), new Vector2(240, 76), Theme.button, my.HideMyAchievemets);
        return root;
    });
}
