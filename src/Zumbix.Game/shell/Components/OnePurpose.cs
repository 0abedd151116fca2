using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>A button that loads a scene by name.</summary>
public sealed class LoadSceneButton : Component
{
    public string? sceneName;
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += LoadScene; }
    public void LoadScene()
    {
        if (sceneName != null) SceneManager.LoadScene(sceneName);
    }
}

/// <summary>A button that goes back to the main menu.</summary>
public sealed class GoHomeButton : Component
{
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += GoHome; }
    public void GoHome() => SceneManager.LoadScene("MainMenu");
}

/// <summary>A button that shows a panel and brings it to the front.</summary>
public sealed class ShowPanelButton : Component
{
    public GameObject? panel;
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ShowPanel; }
    public void ShowPanel()
    {
        if (panel == null) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
    }
}

/// <summary>A button that hides a panel.</summary>
public sealed class ClosePanelButton : Component
{
    public GameObject? panel;
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ClosePanel; }
    public void ClosePanel() => panel?.SetActive(false);
}

/// <summary>A button that destroys an object (its own by default).</summary>
public sealed class DestroyPanel : Component
{
    public GameObject? target;
    protected override void Start() { var b = GetComponent<Button>(); if (b != null) b.onClick += ClosePanel; }
    public void ClosePanel() => Destroy(target ?? gameObject);
}

/// <summary>A button that makes a panel from a template under the object with a tag.</summary>
public sealed class InstantiateGO : Component
{
    public Template? template;
    public string targetTransformName = "Canvas";
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += InstantiateObject;
    }

    protected override void OnDisable() { if (button != null) button.onClick -= InstantiateObject; button = null; }

    public void InstantiateObject()
    {
        var parent = GameObject.FindWithTag(targetTransformName);
        if (template != null && parent != null) template.Instantiate(parent.transform);
    }
}

/// <summary>Keeps a button unusable until its input field holds at least minLength characters.</summary>
public sealed class ActivateButton : Component
{
    public TextField? field;
    public int minLength = 6;
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.interactable = false;
        if (field != null)
        {
            field.onValueChanged += Check;
            Check(field.text);
        }
    }

    private void Check(string text)
    {
        if (button != null) button.interactable = (text ?? "").Length >= minLength;
    }

    protected override void OnDestroy() { if (field != null) field.onValueChanged -= Check; }
}

/// <summary>Shows its object only in the named scenes.</summary>
public sealed class ShowItemSceneSelector : Component
{
    public List<string> displayScenes = new();
    protected override void Start()
    {
        if (!displayScenes.Contains(SceneManager.GetActiveScene().name)) gameObject.SetActive(false);
    }
}

/// <summary>A page that hides itself.</summary>
public sealed class PanelHome : Component
{
    public void HidePanel() => gameObject.SetActive(false);
}

/// <summary>A half-screen panel that plays its "Hide" state and goes away 0.4 seconds later.</summary>
public sealed class SemiSettings : Component
{
    public StateAnimator? animator;
    public void HidePanel()
    {
        if (animator != null && animator.HasState("Hide")) animator.Play("Hide");
        Invoke(Deactivate, 0.4f);
    }
    private void Deactivate() => gameObject.SetActive(false);
}

/// <summary>Show, dismiss, down and up animations of a panel.</summary>
public sealed class Animate : Component
{
    public StateAnimator? animator;

    protected override void Start() { if (animator != null) animator.enabled = false; }

    public void Show()
    {
        transform.SetAsLastSibling();
        if (animator == null) return;
        animator.enabled = true;
        animator.Play("Show");
    }

    public void Down() => animator?.Play("Down");
    public void Up() => animator?.Play("Up");

    public void Dismiss()
    {
        if (animator == null) { gameObject.SetActive(false); return; }
        animator.enabled = true;
        animator.Play("Dismiss");
        Invoke(Deactivate, animator.LengthOf("Dismiss"));
    }

    private void Deactivate() => gameObject.SetActive(false);

    public void DismissLate() => Invoke(Dismiss, 0.3f);
}

/// <summary>Tells a page's animator where it stands relative to the active page.</summary>
public sealed class PageAnimationController : Component
{
    public int panelOrder;
    public StateAnimator? animator;

    public void SetOrder(int panelPosition, int activeItem)
    {
        panelOrder = panelPosition;
        if (animator == null) { Log.Info("Animator not ready----------------??????"); return; }
        var v = panelPosition == activeItem ? 0 : activeItem < panelPosition ? 1 : -1;
        Log.Info("initialPosition" + v);
        animator.SetInteger("panelPosition", v);
    }

    public void SetPosition(int p)
    {
        if (animator == null) { Log.Info("Animator not ready----------------??????-----------"); return; }
        if (p is >= -1 and <= 1) animator.SetInteger("panelPosition", p);
    }
}

/// <summary>Destroys its object after a delay (explosions, flashes).</summary>
public sealed class AnimationEffect : Component
{
    public void DestroyAfterDelay(float delay) => Destroy(gameObject, delay);
}

/// <summary>Highlighted, normal and pressed looks of a control as the pointer moves over it.</summary>
public sealed class ButtonAnimator : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public StateAnimator? animator;
    private bool over;

    protected override void Start() => animator ??= GetComponent<StateAnimator>();
    public void OnPointerEnter(PointerEventData e) { over = true; animator?.Play("Highlighted"); }
    public void OnPointerExit(PointerEventData e) { over = false; animator?.Play("Normal"); }
    public void OnPointerDown(PointerEventData e) => animator?.Play("Pressed");
    public void OnPointerUp(PointerEventData e) => animator?.Play(over ? "Highlighted" : "Normal");
}

/// <summary>Sets the colour of its image.</summary>
public sealed class SetImageColor : Component
{
    public void SetColor(Color color) { var i = GetComponent<Image>(); if (i != null) i.color = color; }
}

/// <summary>A message panel with a watch button that forgets its listeners when it goes.</summary>
public sealed class RotationMessagePanel : Component
{
    public Label? message;
    public Button? watchButton;
    protected override void OnDestroy() => watchButton?.RemoveAllListeners();
}
