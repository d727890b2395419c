using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace OrvelLab;

/// <summary>
/// Deployment settings of the outside services (store addresses, app identifiers, attribution key, ad placements),
/// read from the content's settings file. Only the defaults for absent fields live in code.
/// </summary>
public class GameSetting
{
    public enum Target
    {
        DEV = 1,
        PRODUCTION = 10,
    }

    public enum OSType
    {
        AOS = 0,
        IOS = 1,
    }

    /// <summary>Terms-of-service address for a system language.</summary>
    public class TOS
    {
        public string language = "";
        public string url = "";
    }

    /// <summary>Customer-support address for a system language.</summary>
    public class CS
    {
        public string language = "";
        public string email = "";
    }

    public class PageURL
    {
        public string language = "";
        public string url = "";
        public bool isUse = true;
    }

    public Target BuildTarget = Target.DEV;
    public GameSettingSharedInfo SharedInfo = new();
    public List<TOS> TosList = new();
    public List<CS> CsList = new();
    public List<PageURL> PageList = new();

    /// <summary>Settings of the house ad network the desktop build shows its ads through.</summary>
    public HouseAdsSettings HouseAds = new();

    [JsonIgnore]
    public string? StoreURL => SharedInfo?.playStoreURL;

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The settings in the content folder.</summary>
    public static GameSetting LoadDefault() => Load(Orvel28.GameContentPaths.SettingsFile);

    /// <summary>
    /// Read a settings file. A missing file gives the built-in defaults (logged); a file that cannot be read or
    /// parsed stops with a message naming the file and the line.
    /// </summary>
    public static GameSetting Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Settings file {path} not found; using the built-in defaults.");
            return new GameSetting();
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TableDataException($"Settings file {path} cannot be read: {e.Message}", path, 0, e);
        }
        return Parse(text, path);
    }

    public static GameSetting Parse(string json, string fileName = "GameSetting.json")
    {
        GameSetting? setting;
        try
        {
            setting = JsonSerializer.Deserialize<GameSetting>(json, s_options);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? -1) + 1;
            throw new TableDataException($"Settings file {fileName} line {line}: {e.Message}", fileName, line, e);
        }
        setting ??= new GameSetting();
        setting.SharedInfo ??= new GameSettingSharedInfo();
        setting.HouseAds ??= new HouseAdsSettings();
        setting.TosList ??= new();
        setting.CsList ??= new();
        setting.PageList ??= new();
        setting.SharedInfo.FillDerivedDefaults();
        setting.HouseAds.Sanitize();
        return setting;
    }
}

/// <summary>Fill rate, load delay and failure mode of the house ad network (read by the ad layer).</summary>
public class HouseAdsSettings
{
    public const string FailNone = "none";
    public const string FailNoFill = "nofill";
    public const string FailLoadError = "loaderror";
    public const string FailShowError = "showerror";

    /// <summary>Share of load requests that get an ad, 0..1.</summary>
    public float FillRate = 1f;

    /// <summary>Seconds a load takes before it reports.</summary>
    public float LoadDelaySeconds = 1.5f;

    /// <summary>Forced failure for testing the flows: none, nofill, loaderror or showerror.</summary>
    public string FailMode = FailNone;

    internal void Sanitize()
    {
        FillRate = float.IsNaN(FillRate) ? 1f : Math.Clamp(FillRate, 0f, 1f);
        LoadDelaySeconds = float.IsNaN(LoadDelaySeconds) || LoadDelaySeconds < 0f ? 0f : LoadDelaySeconds;
        FailMode = string.IsNullOrWhiteSpace(FailMode) ? FailNone : FailMode.Trim().ToLowerInvariant();
    }
}

/// <summary>A scene component of the library that only holds the settings.</summary>
public class GameManager : Component
{
    public GameSetting? settings;
}
