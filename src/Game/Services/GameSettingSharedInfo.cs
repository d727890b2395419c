namespace OrvelLab;

/// <summary>The shared deployment values. Fields left out of the settings file keep the defaults below; none means unset.</summary>
public class GameSettingSharedInfo
{
    /// <summary>Path of the default icon texture in the content, when one is set.</summary>
    public string? DefaultIcon;

    /// <summary>The store's search page for the publisher; built from <see cref="storeHost"/> and <see cref="publisherName"/> when left out.</summary>
    public string? playStoreCompanyURL;

    public string? playStoreURL;
    public string? itunesAppID;
    public string? itunesURL;

    /// <summary>Attribution developer key: a secret of the deployment, never logged.</summary>
    public string? attributionDevKey;

    public bool getConversionData;

    public string mediation_PlacementID_AOS_Reward = "Rewarded_Android";
    public string mediation_PlacementID_AOS_Interstitial = "Interstitial_Android";
    public string mediation_PlacementID_AOS_Banner = "Banner_Android";
    public string mediation_PlacementID_IOS_Reward = "Rewarded_IOS";
    public string mediation_PlacementID_IOS_Interstitial = "Interstitial_IOS";
    public string mediation_PlacementID_IOS_Banner = "Banner_IOS";

    /// <summary>Host of the app store, a deployment setting (the company search page is built from it).</summary>
    public string? storeHost;

    /// <summary>The publisher's name as the store search knows it.</summary>
    public string? publisherName;

    internal void FillDerivedDefaults()
    {
        if (string.IsNullOrEmpty(playStoreCompanyURL) && !string.IsNullOrEmpty(storeHost) && !string.IsNullOrEmpty(publisherName))
        {
            // The host is a setting from outside: a value that is not a plain host name falls back to the default.
            string host = OrvelRequestReviewController.StoreHostOrDefault(storeHost, "Company page");
            playStoreCompanyURL = new UriBuilder(Uri.UriSchemeHttps, host)
            {
                Path = "/store/search",
                Query = $"q={Uri.EscapeDataString(publisherName)}&c=apps",
            }.Uri.AbsoluteUri;
        }
    }
}
