using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Audio;

/// <summary>What the settings panel needs of the localization manager: the current language and a way to pick one.</summary>
public interface ILanguageChoice
{
    /// <summary>The name of the current language ("English", "French", ...).</summary>
    string currentLanguage { get; }
    void SetLanguage(string languageName);
}

/// <summary>The languages the panel offers and the localization manager that switches them.</summary>
public static class LanguageChoice
{
    /// <summary>The nine languages, by their names, in the order of the language list.</summary>
    public static readonly string[] Languages =
        { "English", "French", "German", "Spanish", "Portuguese", "Russian", "Arabic", "Turkish", "Ukrainian" };

    /// <summary>Set by the app once the localization manager exists; without it the language buttons are unusable.</summary>
    private static readonly HostLocal<ILanguageChoice?> currentPerGame = new(() => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static ILanguageChoice? current
    {
        get => currentPerGame.Value;
        set => currentPerGame.Value = value;
    }
}

/// <summary>The settings panel: music and sound volumes and the language (side by side on the landscape canvas).</summary>
public static class SettingsPanel
{
    public static Template Template() => new("Settings", parent =>
    {
        AudioTexts.InstallMissing(AudioTexts.Keys);
        var root = Ui.Node("SettingsPanel", parent, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        Dim(root.transform);
        var win = Ui.Box(root.transform, "Window", Vector3.Zero, new Vector2(620, 940), Theme.panel, 34);
        var panel = root.AddComponent(new PanelDisplayControl { window = win.transform, landscapeSize = new Vector2(1140, 580) });
        var w = win.transform;
        const float left = -285, right = 285;
        Ui.Landscape(Ui.LText(w, "Title", "settings", new Vector3(0, 400, 0), new Vector2(540, 64), Theme.headingSize, Theme.text), new Vector3(0, 238, 0));

        VolumeRow(w, "Music", "music", MusicIcon, VolumeItem.Music, 275, new Vector2(left, 120));
        VolumeRow(w, "Sound", "sound", SoundIcon, VolumeItem.Sound, 130, new Vector2(left, -40));

        Ui.Landscape(Ui.LText(w, "LanguageCaption", "language", new Vector3(0, 15, 0), new Vector2(540, 44), Theme.bodySize, Theme.textDim), new Vector3(right, 180, 0));
        var buttons = new List<(string language, Button button)>();
        for (var i = 0; i < LanguageChoice.Languages.Length; i++)
        {
            var language = LanguageChoice.Languages[i];
            var x = (i % 3 - 1) * 188f;
            var y = -65 - (i / 3) * 86f;
            var b = Ui.LButton(w, "Language" + language, "lang" + language, new Vector3(x, y, 0), new Vector2(176, 72),
                Theme.panelLight, () => LanguageChoice.current?.SetLanguage(language), 26);
            Ui.Landscape(b, new Vector3(right + x, y + 155, 0));
            buttons.Add((language, b));
        }
        root.AddComponent(new LanguageButtons { buttons = buttons });

        Ui.Landscape(Ui.LButton(w, "Close", "close", new Vector3(0, -380, 0), new Vector2(260, 84), Theme.button, panel.Hide), new Vector3(0, -220, 0));
        return root;
    });

    /// <summary>The panel's dimmer, wide enough for the letterbox bands of a wide window too.</summary>
    public static Image Dim(Transform root)
    {
        var dim = Ui.Overlay(root, "Dim");
        dim.transform.size = new Vector2(Ui.Width * 8, Ui.Height * 3);
        return dim;
    }

    /// <summary>A caption over an icon and a slider; <paramref name="landscape"/> is where the caption's column and the row's middle go on the landscape canvas.</summary>
    private static void VolumeRow(Transform w, string name, string key, Sprite icon, VolumeItem item, float y, Vector2 landscape)
    {
        Ui.Landscape(Ui.LText(w, name + "Caption", key, new Vector3(0, y + 50, 0), new Vector2(540, 44), Theme.bodySize, Theme.textDim),
            new Vector3(landscape.X, landscape.Y + 60, 0));
        var img = Ui.Node(name + "Icon", w, new Vector3(-240, y - 10, 0), new Vector2(56, 56)).AddComponent<Image>();
        Placement.Add(img.gameObject, new Vector3(landscape.X - 240, landscape.Y, 0));
        img.sprite = icon;
        img.raycastTarget = false;
        // the pressable area is taller than the drawn track
        var slider = Slider.Create(w, new Vector2(420, 48), Theme.panelLight, Theme.accent, Theme.text);
        slider.gameObject.name = name + "Slider";
        slider.transform.localPosition = new Vector3(40, y - 10, 0);
        Placement.Add(slider.gameObject, new Vector3(landscape.X + 40, landscape.Y, 0));
        slider.SetValueWithoutNotify(SettingsHolder.instance?.Volume(item) ?? 0);
        slider.gameObject.AddComponent(new VolumeSliderScript { volumeItem = item, slider = slider });
    }

    /// <summary>A speaker with two sound waves.</summary>
    public static readonly Sprite SoundIcon = new("Sound", (p, r, t) =>
    {
        var c = r.center;
        var s = r.width;
        var col = Theme.text * t;
        p.FillRect(new RectF(c.X - s * 0.42f, c.Y - s * 0.13f, s * 0.18f, s * 0.26f), col);
        Span<Vector2> cone = stackalloc Vector2[4];
        cone[0] = c + new Vector2(-s * 0.26f, s * 0.13f);
        cone[1] = c + new Vector2(-s * 0.26f, -s * 0.13f);
        cone[2] = c + new Vector2(s * 0.02f, -s * 0.36f);
        cone[3] = c + new Vector2(s * 0.02f, s * 0.36f);
        p.FillPolygon(cone, col);
        p.FillRing(c + new Vector2(s * 0.04f, 0), s * 0.14f, s * 0.2f, -45, 90, col);
        p.FillRing(c + new Vector2(s * 0.04f, 0), s * 0.3f, s * 0.36f, -45, 90, col);
    });

    /// <summary>Two joined eighth notes.</summary>
    public static readonly Sprite MusicIcon = new("Music", (p, r, t) =>
    {
        var c = r.center;
        var s = r.width;
        var col = Theme.text * t;
        p.FillEllipse(c + new Vector2(-s * 0.24f, -s * 0.28f), s * 0.14f, s * 0.1f, col);
        p.FillEllipse(c + new Vector2(s * 0.22f, -s * 0.18f), s * 0.14f, s * 0.1f, col);
        p.FillRect(new RectF(c.X - s * 0.14f, c.Y - s * 0.28f, s * 0.06f, s * 0.66f), col);
        p.FillRect(new RectF(c.X + s * 0.32f, c.Y - s * 0.18f, s * 0.06f, s * 0.66f), col);
        Span<Vector2> beam = stackalloc Vector2[4];
        beam[0] = c + new Vector2(-s * 0.14f, s * 0.38f);
        beam[1] = c + new Vector2(-s * 0.14f, s * 0.24f);
        beam[2] = c + new Vector2(s * 0.38f, s * 0.34f);
        beam[3] = c + new Vector2(s * 0.38f, s * 0.48f);
        p.FillPolygon(beam, col);
    });
}

/// <summary>Marks the button of the current language and keeps the buttons unusable while no language manager is there.</summary>
public sealed class LanguageButtons : Component
{
    public List<(string language, Button button)> buttons = new();
    private string? shown;
    private bool? usable;

    protected override void Update()
    {
        var choice = LanguageChoice.current;
        if (usable != (choice != null))
        {
            usable = choice != null;
            foreach (var (_, b) in buttons) b.interactable = usable.Value;
        }
        var current = choice?.currentLanguage;
        if (current == shown) return;
        shown = current;
        foreach (var (language, b) in buttons)
        {
            if (b.targetGraphic is not Image img) continue;
            var on = language == current;
            img.color = on ? Theme.button : Theme.panelLight;
            img.outlineColor = on ? Theme.accent : Color.clear;
            img.outlineThickness = on ? 4 : 0;
        }
    }
}
