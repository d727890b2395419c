using Engine;
using OrvelLab;
using Orvel28;

namespace Desktop.Services;

/// <summary>The desktop build's outside services: the house ad network, analytics files, notifications, games services.</summary>
public static class DesktopServices
{
    /// <summary>Put the services into a scene being built: the window's, and the headless verbs' with <paramref name="autoCloseAds"/>.</summary>
    public static HouseAdNetwork Configure(Scene scene, Options o, bool autoCloseAds = false)
    {
        string dataDir = GameStorage.ResolveDataDir(o.DataDir);
        var setting = scene.FindFirst<AdsManager>(includeInactive: true)?.kGameSetting ?? GameSetting.LoadDefault();
        var config = HouseAdConfig.From(setting.HouseAds).Override(o.Ads);
        var network = HouseAdNetwork.Install(scene, config);
        network.AutoClose = autoCloseAds;

        var file = new AnalyticsFile(Path.Combine(dataDir, AnalyticsFile.FileName));
        scene.SetService<IAttributionSdk>(new FileAttributionSdk(file));
        scene.SetService<IGameAnalyticsSdk>(new FileGameAnalyticsSdk(file));
        scene.SetService<ISocialSdk>(new FileSocialSdk(file));
        scene.SetService<ILocalNotifications>(new LocalNotificationCenter(Path.Combine(dataDir, LocalNotificationCenter.FileName)));
        scene.SetService<IGamesServices>(new LocalGamesServices(Path.Combine(dataDir, LocalGamesServices.FileName)));
        return network;
    }
}
