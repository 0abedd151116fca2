using Zumbix.Engine;

namespace Zumbix.Game.Modes;

/// <summary>A button that loads the active scene again by its build number.</summary>
public sealed class ReloadScene : Component
{
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick += Click;
    }

    public void Click() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);

    protected override void OnDestroy() => button?.RemoveAllListeners();
}
