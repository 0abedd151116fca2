using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// The modal loading indicator, shown on behalf of a requester under the object tagged "Canvas".
/// It goes away when asked, or by itself in the frame after its requester is destroyed.
/// </summary>
public sealed class LoadingViewItem : Component
{
    /// <summary>The one LoadingViewItem of the calling frame thread's game, or null.</summary>
    public static LoadingViewItem? instance
    {
        get => HostServices.OfCurrent<LoadingViewItem>();
        private set => HostServices.SetOnCurrent(value);
    }
    public Template loadingTemplate = DefaultTemplate();
    public GameObject? loadingView;
    public object? requester;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void Show(bool show, object? who)
    {
        requester = who;
        if (show)
        {
            if (loadingView != null && loadingView.alive) { loadingView.transform.SetAsLastSibling(); return; }
            var canvas = GameObject.FindWithTag("Canvas");
            if (canvas == null) return;
            loadingView = loadingTemplate.Instantiate(canvas.transform);
        }
        else if (loadingView != null)
        {
            Destroy(loadingView);
            loadingView = null;
        }
    }

    protected override void Update()
    {
        if (loadingView == null) return;
        var gone = requester switch
        {
            GameObject g => !g.alive,
            Component c => !c.gameObject.alive,
            null => true,
            _ => false,
        };
        if (gone) { Destroy(loadingView); loadingView = null; }
    }

    /// <summary>Shows or hides the indicator through the scene's single instance, making one when needed.</summary>
    public static void Request(bool show, object? who)
    {
        var item = instance;
        if (item == null)
        {
            if (!show) return;
            // a new one becomes the instance as it wakes
            item = new GameObject("LoadingViewItem").AddComponent<LoadingViewItem>();
        }
        item.Show(show, who);
    }

    private static Template DefaultTemplate() => new("Loading", parent =>
    {
        var root = Ui.Node("LoadingView", parent, Vector3.Zero, new Vector2(720, 1280));
        Ui.Overlay(root.transform, "Dim", new Color(0.03f, 0.05f, 0.1f, 0.55f));
        var ring = Ui.Box(root.transform, "Spinner", Vector3.Zero, new Vector2(110, 110), Theme.accent, 0, ImageShape.Ring);
        ring.ringThickness = 12;
        ring.fillAmount = 0.75f;
        ring.raycastTarget = false;
        ring.transform.TweenLocalRotate(-360, 1f).SetEase(Ease.Linear).SetLoops(-1).SetRealtime();
        return root;
    });
}
