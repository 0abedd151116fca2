using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>
/// The single, long-lived holder of the promotion list: read once per run, after sign-in, and kept
/// for the list views and the house ads.
/// </summary>
public sealed class PromotionController : Component
{
    /// <summary>The one PromotionController of the calling frame thread's game, or null.</summary>
    public static PromotionController? instance
    {
        get => HostServices.OfCurrent<PromotionController>();
        private set => HostServices.SetOnCurrent(value);
    }
    private List<AppInfo>? list;
    private bool failed;

    /// <summary>The promoted apps in the database's order; null until they have been read.</summary>
    public List<AppInfo>? appInfos { get => list; set => list = value; }
    /// <summary>True when the read failed; the list stays absent for this run.</summary>
    public bool readFailed => failed;

    /// <summary>The live controller, made (and kept across scenes) when there is none yet.</summary>
    public static PromotionController Ensure() => instance ?? new GameObject("PromotionController").AddComponent<PromotionController>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start() => StartCoroutine(ReadAfterSignIn());

    private IEnumerator ReadAfterSignIn()
    {
        while (LoginManager.instance == null || LoginManager.instance.loginStatus < LoginStatus.FirstSignIn || GameContext.current.cloud == null)
            yield return null;
        if (list == null) Read();
    }

    private void Read()
    {
        // read only once the cloud is open
        GameContext.current.cloud?.Database.GetReference(CloudPaths.Promotion).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result == null)
            {
                Log.Info("error getting appinfos");
                if (t.Exception != null) Log.Warning("promotion list: " + t.Exception.GetBaseException().Message);
                failed = true;
                return;
            }
            var infos = t.Result.Children.Select(AppInfo.From).ToList();
            list = infos;
            Log.Info("appinfos received count is " + infos.Count);
        });
    }
}
