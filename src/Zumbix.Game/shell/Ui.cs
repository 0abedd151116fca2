using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Small builders for the screens made in code, in the game's look.</summary>
public static class Ui
{
    public const float Width = 720, Height = 1280;

    /// <summary>A layout point from the canvas's top-left corner (y down) as a position under the canvas root.</summary>
    public static Vector3 L(float x, float y) => new(x - Width / 2, Height / 2 - y, 0);

    public static GameObject Node(string name, Transform parent, Vector3 localPos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.size = size;
        return go;
    }

    public static Image Box(Transform parent, string name, Vector3 pos, Vector2 size, Color color, float radius = 18, ImageShape shape = ImageShape.RoundedRect)
    {
        var go = Node(name, parent, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        return img;
    }

    public static Label Text(Transform parent, string name, string text, Vector3 pos, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var go = Node(name, parent, pos, size);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color;
        l.alignment = align;
        return l;
    }

    public static Button Button(Transform parent, string name, string text, Vector3 pos, Vector2 size, Color color, Action onClick, float fontSize = Theme.bodySize)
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
    public static Image Overlay(Transform parent, string name, Color? color = null)
    {
        var img = Box(parent, name, Vector3.Zero, new Vector2(Width * 3, Height * 3), color ?? Theme.overlay, 0, ImageShape.Rect);
        return img;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Label LabelOf(Button b) => b.gameObject.GetComponentInChildren<Label>();
}
