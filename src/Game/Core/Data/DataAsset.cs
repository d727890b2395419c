using System.Globalization;

namespace OrvelLab;

public enum SourceType
{
    TEXT = 0,
    TEXT_ASSET = 1,
    G_SHEET = 2,
    G_SHEET_V4 = 3,
}

public enum CellDetectMode
{
    MANUAL = 0,
    AUTO = 1,
}

/// <summary>
/// A table's rows as part of the content. The import settings only tell the tooling where the rows came from;
/// the game reads <see cref="datas"/>.
/// </summary>
public class DataAsset<J>
{
    public string key = "";
    public SourceType sourceType = SourceType.TEXT;
    public string googleSheet = "";
    public CellDetectMode googleSheetCellDetectMode = CellDetectMode.MANUAL;
    public string googleSheetStartCell = "";
    public string googleSheetEndCell = "";

    /// <summary>The raw rows in table order.</summary>
    public J[] datas = Array.Empty<J>();

    public J[] GetDataArray() => datas;

    /// <summary>Replace the rows with those converted from table text.</summary>
    public void Build(string source, JsonHelper.ParseType parseType, JsonHelper.FieldNamingPolicy namingPolicy)
    {
        datas = JsonHelper.FromJson<J>(source, parseType, namingPolicy);
    }

    public void Build(J[] resultData)
    {
        datas = resultData ?? Array.Empty<J>();
    }

    public void Clear()
    {
        datas = Array.Empty<J>();
    }
}

/// <summary>The keyed form of a table asset: rows in order and by id.</summary>
public class DataAsset<K, J> where K : notnull where J : class, IKeyedData<K>
{
    public string key = "";
    public SourceType sourceType = SourceType.TEXT;
    public string googleSheet = "";
    public CellDetectMode googleSheetCellDetectMode = CellDetectMode.MANUAL;
    public string googleSheetStartCell = "";
    public string googleSheetEndCell = "";

    public List<J> objectList = new();
    public Dictionary<K, J> objectDic = new();

    public void Build(string source, JsonHelper.ParseType parseType, JsonHelper.FieldNamingPolicy namingPolicy)
    {
        Build(JsonHelper.FromJson<J>(source, parseType, namingPolicy));
    }

    public void Build(J[] resultData)
    {
        objectList = new List<J>(resultData ?? Array.Empty<J>());
        objectDic = new Dictionary<K, J>();
        foreach (var row in objectList)
        {
            var id = row.GetDataID();
            if (!objectDic.TryAdd(id, row))
            {
                throw new TableDataException(string.Format(CultureInfo.InvariantCulture, "[{0}] 이미 정의된 ID:{1} 입니다.", GetType().Name, id));
            }
        }
    }

    public List<J> GetDataArray() => objectList;

    /// <summary>The row at a position; none outside the list.</summary>
    public J? GetData(int index) => index < 0 || index >= objectList.Count ? null : objectList[index];

    /// <summary>The row with an id; none when absent. With int ids, <see cref="GetData(int)"/> wins the overload, so call <see cref="GetDataByKey"/>.</summary>
    public J? GetData(K k) => GetDataByKey(k);

    public J? GetDataByKey(K k) => objectDic.TryGetValue(k, out var row) ? row : null;

    public void Clear()
    {
        objectList.Clear();
        objectDic.Clear();
    }
}

/// <summary>Access settings of the online spreadsheet the tooling imports from. The game never reads them.</summary>
public class DataAssetGoogleSheetInfo
{
    public string sheetID = "";
    public string sheetApiKey = "";
}

/// <summary>Access settings of the spreadsheet service's version-4 interface. The game never reads them.</summary>
public class DataAssetGoogleSheetInfoV4
{
    /// <summary>Path of the service credentials file; never part of the shipped content.</summary>
    public string? credentialsJson;
    public string applicationName = "Game G Sheet";
    public string sheetID = "";
}
