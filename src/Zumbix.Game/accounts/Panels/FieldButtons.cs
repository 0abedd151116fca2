using Zumbix.Engine;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// Keeps its button unusable until its field holds a valid e-mail address, and while
/// <see cref="desiredState"/> is false (a check of the address is under way).
/// </summary>
public sealed class CheckEmailButton : Component
{
    public TextField? field;
    private bool desired = true;
    private Button? button;

    /// <summary>Whether the button may be usable at all.</summary>
    public bool desiredState
    {
        get => desired;
        set { desired = value; Check(); }
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button != null) button.interactable = false;
    }

    protected override void OnEnable()
    {
        if (field != null) field.onValueChanged += OnChanged;
        Check();
    }

    protected override void OnDisable() { if (field != null) field.onValueChanged -= OnChanged; }

    private void OnChanged(string _) => Check();

    public void Check()
    {
        if (button != null) button.interactable = desired && field != null && AccountUi.IsValidEmail(field.text);
    }
}

/// <summary>
/// Keeps its button unusable until its field holds at least <see cref="minimumCharacterCount"/>
/// characters (and every further field its own minimum), and while <see cref="hold"/> is set
/// (the call the button started is under way).
/// </summary>
public sealed class SignInButtonActivator : Component
{
    public TextField? field;
    public int minimumCharacterCount = AccountUi.MinimumPassword;
    /// <summary>Counts a name: blanks around it do not count, an emoji is one character. Otherwise every UTF-16 unit counts, as the accounts service counts a password.</summary>
    public bool isName;
    /// <summary>Further fields the button needs, each with its minimum.</summary>
    public readonly List<(TextField field, int minimum, bool isName)> also = new();
    private bool holding;
    private Button? button;

    public bool hold
    {
        get => holding;
        set { holding = value; Check(); }
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button != null) button.interactable = false;
    }

    protected override void OnEnable()
    {
        foreach (var f in Fields()) f.onValueChanged += OnChanged;
        Check();
    }

    protected override void OnDisable()
    {
        foreach (var f in Fields()) f.onValueChanged -= OnChanged;
    }

    private IEnumerable<TextField> Fields()
    {
        if (field != null) yield return field;
        foreach (var a in also) if (a.field != null) yield return a.field;
    }

    private void OnChanged(string _) => Check();

    public static bool LongEnough(string? text, int minimum, bool isName) =>
        (isName ? AccountUi.Characters(AccountUi.Name(text)) : (text ?? "").Length) >= minimum;

    /// <summary>True when every field holds enough.</summary>
    public bool satisfied =>
        this.field != null && LongEnough(this.field.text, minimumCharacterCount, isName)
        && also.All(a => a.field != null && LongEnough(a.field.text, a.minimum, a.isName));

    public void Check()
    {
        if (button != null) button.interactable = !holding && satisfied;
    }
}
