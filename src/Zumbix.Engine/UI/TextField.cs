using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zumbix.Engine;

/// <summary>
/// A one-line text entry. A click gives it the keyboard focus; it then takes typed text (any
/// script; characters outside the Basic Multilingual Plane arrive as two halves and are kept
/// together), Backspace, Delete, Left, Right, Home, End, Enter (ends the edit), and Ctrl+V / Ctrl+C
/// / Ctrl+X with the window's clipboard (whole text; no selection). The caret moves by whole
/// characters as the reader sees them (an emoji, a letter with its accents). Text longer than the
/// box scrolls inside it so the caret stays in view.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler, IKeyboardFocusHandler
{
    /// <summary>What a password shows for each character.</summary>
    public const char Bullet = '\u2022';
    private const float CaretWidth = 3;
    private const float Margin = 6;

    private string textField = "";
    private int caret;
    private char pendingHigh;
    private bool focused;
    private bool interactableValue = true;
    private int limit;
    private bool password;
    private float scroll;
    private float pixelsPerUnit;
    private double blinkStart;

    /// <summary>Raised with the text after every change, by the player or by code.</summary>
    public event Action<string>? onValueChanged;
    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? onSubmit;
    /// <summary>Raised with the text when the field loses the focus (Enter, a click elsewhere, disabling).</summary>
    public event Action<string>? onEndEdit;

    /// <summary>Shows the text; its object is moved sideways to scroll.</summary>
    public Label? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Label? placeholder { get; set; }
    /// <summary>The clipped area the text scrolls in (needs a <see cref="RectMask"/> to clip).</summary>
    public Transform? viewport { get; set; }
    public Image? caretImage { get; set; }

    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    /// <summary>Most UTF-16 code units the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => limit;
        set { limit = Math.Max(0, value); SetText(textField, true); }
    }

    /// <summary>Shows a bullet per character; the text cannot be copied out.</summary>
    public bool passwordMode
    {
        get => password;
        set { password = value; Refresh(); }
    }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value && focused) host.events.SetKeyboardFocus(null);
        }
    }

    public bool isFocused => focused;
    /// <summary>Caret position as an index into <see cref="text"/>.</summary>
    public int caretPosition
    {
        get => caret;
        set { caret = Snap(Math.Clamp(value, 0, textField.Length)); Blink(); }
    }

    /// <summary>The text as drawn: bullets in password mode.</summary>
    public string displayText => password ? new string(Bullet, Elements(textField)) : textField;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value = Clip(Clean(value ?? ""));
        var changed = value != textField;
        textField = value;
        caret = Snap(Math.Min(caret, textField.Length));
        Refresh();
        if (changed && notify) onValueChanged?.Invoke(textField);
    }

    /// <summary>Gives the field the keyboard focus with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!interactableValue || !isActiveAndEnabled) return;
        host.events.SetKeyboardFocus(this);
        caret = textField.Length;
        Blink();
    }

    /// <summary>Takes the focus away (ending the edit).</summary>
    public void DeactivateInputField()
    {
        if (focused) host.events.SetKeyboardFocus(null);
    }

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        if (focused) host.events.SetKeyboardFocus(null);
        focused = false;
        Refresh();
    }

    // ---- focus and pointer ----

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactableValue || !isActiveAndEnabled) return;
        host.events.SetKeyboardFocus(this);
        caret = CaretAt(e.position);
        Blink();
        Refresh();
    }

    public void OnFocusChanged(bool nowFocused)
    {
        if (focused == nowFocused) return;
        focused = nowFocused;
        pendingHigh = '\0';
        Blink();
        Refresh();
        if (!nowFocused) onEndEdit?.Invoke(textField);
    }

    // ---- typing ----

    public void OnText(char c)
    {
        if (!focused || !interactableValue) return;
        if (char.IsHighSurrogate(c)) { pendingHigh = c; return; }
        if (char.IsLowSurrogate(c))
        {
            if (pendingHigh != '\0') Insert(new string(new[] { pendingHigh, c }));
            pendingHigh = '\0';
            return;
        }
        pendingHigh = '\0';
        if (char.IsControl(c)) return;
        Insert(c.ToString());
    }

    public void OnKey(Key key, bool ctrl)
    {
        if (!focused || !interactableValue) return;
        if (ctrl)
        {
            switch (key)
            {
                case Key.V: Insert(Clean(host.backend.Window.ClipboardText ?? "")); break;
                case Key.C: if (!password) host.backend.Window.ClipboardText = textField; break;
                case Key.X:
                    if (password || textField.Length == 0) break;
                    host.backend.Window.ClipboardText = textField;
                    Replace(0, textField.Length, "");
                    break;
            }
            return;
        }
        switch (key)
        {
            case Key.Backspace: if (caret > 0) { var from = Previous(caret); Replace(from, caret - from, ""); } break;
            case Key.Delete: if (caret < textField.Length) Replace(caret, Next(caret) - caret, ""); break;
            case Key.Left: caret = Previous(caret); Blink(); break;
            case Key.Right: caret = Next(caret); Blink(); break;
            case Key.Home: case Key.Up: caret = 0; Blink(); break;
            case Key.End: case Key.Down: caret = textField.Length; Blink(); break;
            case Key.Enter:
                onSubmit?.Invoke(textField);
                DeactivateInputField();
                break;
        }
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        if (limit > 0)
        {
            var room = limit - textField.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..Fit(s, room)];
            if (s.Length == 0) return;
        }
        Replace(caret, 0, s);
    }

    private void Replace(int start, int count, string with)
    {
        textField = textField.Remove(start, count).Insert(start, with);
        caret = start + with.Length;
        Blink();
        Refresh();
        onValueChanged?.Invoke(textField);
    }

    /// <summary>One line: line breaks and tabs become spaces, other control characters go.</summary>
    private static string Clean(string s)
    {
        var needs = false;
        foreach (var ch in s) if (char.IsControl(ch)) { needs = true; break; }
        if (!needs) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (ch is '\n' or '\r' or '\t') { sb.Append(' '); continue; }
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private string Clip(string s) => limit > 0 && s.Length > limit ? s[..Fit(s, limit)] : s;

    /// <summary>The longest prefix of at most <paramref name="room"/> code units that ends between characters.</summary>
    private static int Fit(string s, int room)
    {
        var end = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(s))
        {
            if (start > room) break;
            end = start;
        }
        return s.Length <= room ? s.Length : end;
    }

    private static int Elements(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private int[] Boundaries() => StringInfo.ParseCombiningCharacters(textField);

    private int Previous(int at)
    {
        var prev = 0;
        foreach (var b in Boundaries())
        {
            if (b >= at) break;
            prev = b;
        }
        return prev;
    }

    private int Next(int at)
    {
        foreach (var b in Boundaries()) if (b > at) return b;
        return textField.Length;
    }

    private int Snap(int at)
    {
        if (at <= 0 || at >= textField.Length) return Math.Clamp(at, 0, textField.Length);
        var best = 0;
        foreach (var b in Boundaries())
        {
            if (b > at) break;
            best = b;
        }
        return best;
    }

    /// <summary>The caret index as shown: a password shows one bullet per character.</summary>
    private string DisplayPrefix(int at)
    {
        var prefix = textField[..at];
        return password ? new string(Bullet, Elements(prefix)) : prefix;
    }

    // ---- layout and drawing ----

    private float FontSize => textComponent?.fontSize ?? 32;

    private float Measure(string s)
    {
        if (s.Length == 0) return 0;
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : host.canvas.scale * MathF.Abs(transform.lossyScale.X);
        if (ppu <= 0) return 0;
        var shown = gameObject.host.textDisplayTransform is { } display ? display(s) : s;
        return host.backend.Renderer.MeasureText(shown, MathF.Max(1, FontSize * ppu)).X / ppu;
    }

    private float ViewWidth => (viewport ?? transform).size.X;

    private int CaretAt(Vector2 world)
    {
        var view = viewport ?? transform;
        var x = view.InverseTransformPoint(world).X + ViewWidth / 2 + scroll;
        var best = 0;
        var bestDistance = float.MaxValue;
        var bounds = Boundaries().Append(textField.Length);
        foreach (var b in bounds)
        {
            var d = MathF.Abs(Measure(DisplayPrefix(b)) - x);
            if (d < bestDistance) { bestDistance = d; best = b; }
        }
        return best;
    }

    private void Blink() => blinkStart = gameObject != null ? host.frameTime.unscaledTime : 0;

    /// <summary>Puts the texts, the scroll and the caret in place; run by the viewport just before it draws.</summary>
    internal void Layout(Painter p)
    {
        pixelsPerUnit = p.PixelsPerUnit;
        var view = ViewWidth;
        var caretX = Measure(DisplayPrefix(caret));
        var total = Measure(displayText);
        // typing on at the right end scrolls just enough; a caret going out at the left brings
        // back a third of the box of what lies before it
        if (caretX - scroll > view - Margin) scroll = caretX - view + Margin;
        if (caretX - scroll < Margin) scroll = caretX - view / 3;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, total + CaretWidth + Margin - view));
        if (textComponent != null)
        {
            var t = textComponent.transform;
            t.localPosition = t.localPosition with { X = -scroll };
        }
        if (caretImage != null)
        {
            var visible = focused && ((host.frameTime.unscaledTime - blinkStart) % 1.0) < 0.55;
            caretImage.enabled = visible;
            var c = caretImage.transform;
            c.localPosition = c.localPosition with { X = -view / 2 + caretX - scroll + CaretWidth / 2 };
        }
    }

    private void Refresh()
    {
        if (gameObject == null) return;
        if (textComponent != null)
        {
            textComponent.text = displayText;
            textComponent.shrinkToFit = false;
            textComponent.wrap = false;
            textComponent.alignment = TextAlign.Left;
        }
        if (placeholder != null) placeholder.enabled = textField.Length == 0;
        if (caretImage != null && !focused) caretImage.enabled = false;
    }

    /// <summary>A text field with the usual look: a rounded box, a clipped viewport, text, a placeholder and a caret.</summary>
    public static TextField Create(Transform? parent, Vector2 size, float fontSize, string placeholderText = "",
        Color? background = null, Color? textColor = null, Color? placeholderColor = null)
    {
        var go = new GameObject("TextField", parent);
        go.transform.size = size;
        var bg = go.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRect;
        bg.cornerRadius = MathF.Min(16, size.Y / 4);
        bg.color = background ?? Color.white;
        var pad = MathF.Max(8, size.Y * 0.2f);
        var viewGo = new GameObject("Viewport", go.transform);
        viewGo.transform.size = new Vector2(MathF.Max(1, size.X - 2 * pad), size.Y);
        viewGo.AddComponent<RectMask>();
        var viewGraphic = viewGo.AddComponent<TextFieldViewport>();
        var ink = textColor ?? Color.Hex("#1b1b1f");
        Label MakeLabel(string name, string value, Color color)
        {
            var lgo = new GameObject(name, viewGo.transform);
            lgo.transform.size = viewGo.transform.size;
            var l = lgo.AddComponent<Label>();
            l.text = value;
            l.fontSize = fontSize;
            l.color = color;
            l.alignment = TextAlign.Left;
            l.shrinkToFit = false;
            return l;
        }
        var placeholderLabel = MakeLabel("Placeholder", placeholderText, placeholderColor ?? ink.WithAlpha(0.45f));
        var textLabel = MakeLabel("Text", "", ink);
        var caretGo = new GameObject("Caret", viewGo.transform);
        caretGo.transform.size = new Vector2(CaretWidth, fontSize * 1.15f);
        var caretImg = caretGo.AddComponent<Image>();
        caretImg.color = ink;
        caretImg.raycastTarget = false;
        caretImg.enabled = false;
        var field = go.AddComponent<TextField>();
        field.textComponent = textLabel;
        field.placeholder = placeholderLabel;
        field.viewport = viewGo.transform;
        field.caretImage = caretImg;
        viewGraphic.field = field;
        field.Refresh();
        return field;
    }
}

/// <summary>
/// Sits on a text field's viewport: the engine draws it just before the viewport's children, so
/// the field lays out its text and caret with this frame's scale. Draws nothing itself.
/// </summary>
public sealed class TextFieldViewport : Graphic
{
    public TextField? field { get; set; }

    public override void Draw(Painter painter)
    {
        var f = field ?? GetComponentInParent<TextField>();
        if (f != null && f.isActiveAndEnabled) f.Layout(painter);
    }
}
