using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Links;

namespace Zumbix.Cloud;

/// <summary>The cloud services the game calls, whatever carries them.</summary>
public interface ICloudServices : IDisposable
{
    IAuthService Auth { get; }
    ICloudDatabase Database { get; }
    IShortLinks ShortLinks { get; }
    IAnalytics Analytics { get; }
}
