using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Small builders for the screens made in code, in the game's look.</summary>
public static class Ui
{
    public const float Width = 720, Height = 1280;

    /// <summary>
    /// The smallest text, in canvas units, per orientation: 12 pixels on the smallest window of each
    /// shape (540 x 960 portrait, 1280 x 720 landscape).
    /// </summary>
    public const float MinTextPortrait = 16, MinTextLandscape = 12;

    /// <summary>A layout point from the canvas's top-left corner (y down) as a position under the canvas root.</summary>
    public static Vector3 L(float x, float y) => new(x - Width / 2, Height / 2 - y, 0);

    /// <summary>A point of the landscape canvas (1280 x 720) from its top-left corner (y down) as a position under the canvas root.</summary>
    public static Vector3 LL(float x, float y) => new(x - Height / 2, Width / 2 - y, 0);

    /// <summary>Gives an object its place on the landscape canvas (its current place is the portrait one).</summary>
    public static T Landscape<T>(T c, Vector3 position, Vector2? size = null, float? scale = null) where T : Component
    {
        Placement.Add(c.gameObject, position, size, scale);
        return c;
    }

    /// <summary>Whether the calling game's canvas is landscape now.</summary>
    public static bool IsLandscape => EngineHost.Current?.canvas.isLandscape == true;

    public static GameObject Node(string name, Transform? parent, Vector3 localPos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.size = size;
        return go;
    }

    public static Image Box(Transform? parent, string name, Vector3 pos, Vector2 size, Color color, float radius = 18, ImageShape shape = ImageShape.RoundedRect)
    {
        var go = Node(name, parent, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return img;
    }

    public static Label Text(Transform? parent, string name, string text, Vector3 pos, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var go = Node(name, parent, pos, size);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color;
        l.alignment = align;
        return l;
    }

    /// <summary>A label that shows the text of a localization key in the current language, and follows language changes.</summary>
    public static Label LText(Transform? parent, string name, string key, Vector3 pos, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var l = Text(parent, name, Texts.Get(key), pos, size, fontSize, color, align);
        l.gameObject.AddComponent(new TextKey { key = key });
        return l;
    }

    /// <summary>Points a label at another localization key (a label made with <see cref="LText"/> keeps following it).</summary>
    public static void SetKey(Label? label, string key, params object[] args)
    {
        if (label == null) return;
        var tk = label.gameObject.GetComponent<TextKey>() ?? label.gameObject.AddComponent(new TextKey());
        tk.key = key;
        tk.args = args is { Length: > 0 } ? args : null;
        label.text = tk.args == null ? Texts.Get(key) : Texts.Format(key, tk.args);
    }

    /// <summary>A button whose caption is a localization key.</summary>
    public static Button LButton(Transform? parent, string name, string key, Vector3 pos, Vector2 size, Color color, Action? onClick, float fontSize = Theme.bodySize)
    {
        var b = Button(parent, name, Texts.Get(key), pos, size, color, onClick, fontSize);
        LabelOf(b).gameObject.AddComponent(new TextKey { key = key });
        return b;
    }

    public static Button Button(Transform? parent, string name, string text, Vector3 pos, Vector2 size, Color color, Action? onClick, float fontSize = Theme.bodySize)
    {
        var img = Box(parent, name, pos, size, color, MathF.Min(size.Y / 2, 26));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick += onClick;
        if (!string.IsNullOrEmpty(text))
        {
            var l = Text(img.transform, "Text", text, Vector3.Zero, size - new Vector2(24, 8), fontSize, Theme.text);
            l.wrap = false;
        }
        return b;
    }

    /// <summary>A full-canvas dimmer that takes every pointer hit, so what lies under a dialog cannot be touched.</summary>
    public static Image Overlay(Transform? parent, string name, Color? color = null)
    {
        var img = Box(parent, name, Vector3.Zero, new Vector2(Width * 12, Height * 12), color ?? Theme.overlay, 0, ImageShape.Rect);
        return img;
    }

    /// <summary>A one-line text entry with a placeholder, clipped to its box.</summary>
    public static TextField Input(Transform? parent, string name, string placeholder, Vector3 pos, Vector2 size, bool password = false, float fontSize = Theme.bodySize)
    {
        var bg = Box(parent, name, pos, size, Theme.panelLight, 16);
        bg.outlineColor = Theme.textDim.WithAlpha(0.5f);
        bg.outlineThickness = 2;
        var viewport = Node("Viewport", bg.transform, Vector3.Zero, size - new Vector2(24, 8));
        viewport.AddComponent<RectMask>();
        var layout = viewport.AddComponent(new TextFieldViewport { raycastTarget = false });
        var text = Text(viewport.transform, "Text", "", Vector3.Zero, size - new Vector2(24, 8), fontSize, Theme.text, TextAlign.Left);
        text.shrinkToFit = false;
        var ph = Text(viewport.transform, "Placeholder", placeholder, Vector3.Zero, size - new Vector2(24, 8), fontSize, Theme.textDim, TextAlign.Left);
        var caret = Box(viewport.transform, "Caret", Vector3.Zero, new Vector2(3, fontSize * 1.1f), Theme.accent, 0, ImageShape.Rect);
        caret.raycastTarget = false;
        var field = new TextField { textComponent = text, placeholder = ph, viewport = viewport.transform, caretImage = caret };
        bg.gameObject.AddComponent(field);
        layout.field = field;
        field.passwordMode = password;
        return field;
    }

    /// <summary>A horizontal slider from 0 to 1 with a fill and a round handle.</summary>
    public static Slider Slider(Transform? parent, string name, Vector3 pos, float width, float value)
    {
        var track = Box(parent, name, pos, new Vector2(width, 16), Theme.panelLight, 8);
        var fill = Box(track.transform, "Fill", Vector3.Zero, new Vector2(width, 16), Theme.accent, 8);
        fill.raycastTarget = false;
        var handle = Box(track.transform, "Handle", Vector3.Zero, new Vector2(40, 40), Theme.text, 20, ImageShape.Circle);
        var slider = new Slider { fillRect = fill.transform, handleRect = handle.transform, targetGraphic = handle };
        track.gameObject.AddComponent(slider);
        slider.value = value;
        return slider;
    }

    /// <summary>A switch: a pill that shows a knob on the right when on.</summary>
    public static Toggle Switch(Transform? parent, string name, Vector3 pos, bool isOn)
    {
        var pill = Box(parent, name, pos, new Vector2(96, 50), Theme.panelLight, 25);
        var knob = Box(pill.transform, "Knob", new Vector3(22, 0, 0), new Vector2(40, 40), Theme.good, 20, ImageShape.Circle);
        knob.raycastTarget = false;
        var toggle = new Toggle { targetGraphic = pill, graphic = knob };
        pill.gameObject.AddComponent(toggle);
        toggle.isOn = isOn;
        return toggle;
    }

    /// <summary>
    /// A dialog: a full-canvas root with a dimmer and a window that slides in (and out when hidden).
    /// The slide is set up with the window in place, so only the window moves.
    /// </summary>
    public static (GameObject root, Image window, PanelDisplayControl panel) Dialog(Transform? parent, string name, Vector3 windowPos, Vector2 windowSize,
        PanelDirection from = PanelDirection.Bottom, float radius = 34)
    {
        var root = Node(name, parent, Vector3.Zero, new Vector2(Width, Height));
        Overlay(root.transform, "Dim");
        var win = Box(root.transform, "Window", windowPos, windowSize, Theme.panel, radius);
        var panel = root.AddComponent(new PanelDisplayControl { window = win.transform, settlePoint = windowPos.Y, enterFrom = from, exitTo = from });
        return (root, win, panel);
    }

    /// <summary>The box of a button made by <see cref="Button"/>.</summary>
    public static Image ImageOf(Button b) =>
        b.gameObject.GetComponent<Image>() ?? throw new InvalidOperationException($"Button '{b.gameObject.name}' has no box.");

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Label LabelOf(Button b) =>
        b.gameObject.GetComponentInChildren<Label>() ?? throw new InvalidOperationException($"Button '{b.gameObject.name}' has no caption.");
}
