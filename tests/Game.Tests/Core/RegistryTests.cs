/*
 * Covers the two holders of table rows: registries, reached through Instance inside a built
 * GameHost scene, and data assets, made directly with new. Both take an array of rows, index it by
 * id and refuse a repeated id, but they answer a missing id differently: the registry throws and
 * the keyed asset returns null. A registry must be initialised before ids can be looked up. The
 * exact error texts are part of what is checked.
 */
using Engine;
using OrvelLab;
using Orvel28;

namespace Game.Tests.Core;

public class RegistryTests
{
    /// <summary>
    /// Values are derived from the id so that a result shows which row it came from: Archer(3) has
    /// nickname A3, HP 30 and ATK 3.
    /// </summary>
    private static TableArcherJson Archer(int id) => new() { ARCHER_INDEX = id, NICKNAME = "A" + id, HP = id * 10, ATK = id };

    private static TableStageJson StageRow(int id) => new() { STAGE_INDEX = id, REWARD = id };

    /// <summary>
    /// The asset gets its key from GetDataID, while the public fields are filled from the columns
    /// of the same names.
    /// </summary>
    public class KeyedRow : IKeyedData<int>
    {
        public int ID;
        public string NAME = "";
        public int GetDataID() => ID;
    }

    /// <summary>
    /// The body is empty because the base class does the work. The class name still matters, since
    /// it appears in brackets in the duplicate-id message checked below.
    /// </summary>
    public sealed class KeyedAsset : DataAsset<int, KeyedRow>
    {
    }

    [Fact(DisplayName = "A repeated stage id stops the load with the registry's name and the id, after appending the row but before mapping it")]
    public void RepeatedId()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var registry = TableStageManager.Instance!;
        // Ids 6 and 7 enter both the list and the map. The second 7 is appended to the list and
        // then refused by the map, which leaves three rows against two keys, and 8 is not reached.
        var rows = new[] { StageRow(6), StageRow(7), StageRow(7), StageRow(8) };
        var e = Assert.Throws<TableDataException>(() => registry.Initialization(rows));
        Assert.Equal("[TableStageManager] 이미 정의된 ID:7 입니다.", e.Message);
        Assert.Equal(3, registry.Count());
        Assert.Equal(2, registry.ObjectDic!.Count);
        Assert.False(registry.ContainsObject(8));
    }

    [Fact(DisplayName = "Finding an id fails before initialisation and for an undefined id")]
    public void FindObjectErrors()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var registry = TableArcherManager.Instance!;
        // No registry was placed in the scene, so asking for Instance made one. Its object carries
        // the type name with the namespace, whereas the error messages use the short name.
        Assert.Equal("Orvel28.TableArcherManager", registry.GameObject.Name);
        var before = Assert.Throws<TableDataException>(() => registry.FindObject(1));
        Assert.Equal("아직 초기화 되지 않았습니다.TableArcherManager", before.Message);

        registry.Initialization(new[] { Archer(1), Archer(2), Archer(3), Archer(4) });
        var missing = Assert.Throws<TableDataException>(() => registry.FindObject(5));
        Assert.Equal("[TableArcherManager] 정의되지 않은 id:5 입니다.", missing.Message);
        Assert.Equal("A3", registry.FindObject(3).NICKNAME);
        Assert.Equal(30, registry.FindObject(3).HP);
    }

    [Fact(DisplayName = "A second initialisation replaces every row; the handed-out list is the registry's own")]
    public void Reinitialisation()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var registry = TableArcherManager.Instance!;
        registry.Initialization(new[] { Archer(1), Archer(2) });
        var first = registry.GetAllObjects();
        // No copy is made, so a caller that changes the returned list changes the registry's rows.
        Assert.Same(registry.ObjectList, first);

        registry.Initialization(new[] { Archer(9) });
        Assert.Equal(1, registry.Count());
        Assert.False(registry.ContainsObject(1));
        // The list is fetched again instead of read through the earlier variable, so the check
        // does not depend on whether initialisation reuses the same list object.
        Assert.Equal(9, registry.GetAllObjects()![0].ARCHER_INDEX);

        // An empty array counts as a valid initialisation: the map exists with no entries, unlike
        // the state before the first call, where lookups throw.
        registry.Initialization(Array.Empty<TableArcherJson>());
        Assert.Equal(0, registry.Count());
        Assert.Empty(registry.ObjectDic!);
    }

    [Fact(DisplayName = "Field-name lookups match the game rows' read-only column properties by value; a value of another type is a cast error")]
    public void FieldNameLookups()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        var registry = TableArcherManager.Instance!;
        // The third row repeats nickname A1 under another id, so the search for several rows has
        // two matches to return, in row order.
        registry.Initialization(new[] { Archer(1), Archer(2), new TableArcherJson { ARCHER_INDEX = 3, NICKNAME = "A1" } });
        Assert.Same(registry.ObjectList![1], registry.FindObject("A2", "NICKNAME"));
        Assert.Equal(new[] { 1, 3 }, registry.FindObjects("A1", "NICKNAME").Select(r => r.ARCHER_INDEX));
        Assert.Null(registry.FindObject("A1", "NO_SUCH_COLUMN"));
        // The column holds an int and the argument is a float. The value is cast to the wanted
        // type before comparing, so 1f does not quietly match or miss id 1.
        Assert.Throws<InvalidCastException>(() => registry.FindObject(1f, "ARCHER_INDEX"));
    }

    [Fact(DisplayName = "The keyed asset serves rows by position and id, none outside, and rejects a repeated id")]
    public void KeyedAssetForm()
    {
        var asset = new KeyedAsset();
        // Positions follow the order of the text and not the ids: id 3 is at position 0 and id 1
        // at position 1.
        asset.Build("ID\tNAME\n3\tc\n1\ta", JsonHelper.ParseType.TAB_DELIMITED, JsonHelper.FieldNamingPolicy.NONE);
        Assert.Equal("c", asset.GetData(0)!.NAME);
        Assert.Null(asset.GetData(2)); // index equal to the count
        Assert.Null(asset.GetData(-1));
        Assert.Equal("a", asset.GetDataByKey(1)!.NAME);
        Assert.Null(asset.GetDataByKey(2));

        // The same asset is built a second time, now from an array, so the duplicate check is
        // shown to hold on that path too.
        var e = Assert.Throws<TableDataException>(() => asset.Build(new[] { new KeyedRow { ID = 2 }, new KeyedRow { ID = 2 } }));
        Assert.Equal("[KeyedAsset] 이미 정의된 ID:2 입니다.", e.Message);
        asset.Clear();
        Assert.Empty(asset.GetDataArray());
    }

    [Fact(DisplayName = "The table asset builds from text, from an array, and clears")]
    public void TableAsset()
    {
        var asset = new TableArcherAsset();
        asset.Build("ARCHER_INDEX\tNICKNAME\tHP\tATK\n1\tScout\t40\t8", JsonHelper.ParseType.TAB_DELIMITED, JsonHelper.FieldNamingPolicy.NONE);
        Assert.Equal("Scout", asset.GetDataArray()[0].NICKNAME);
        // The second build replaces the Scout row instead of adding to it, which is why the count
        // is 2 and not 3.
        asset.Build(new[] { Archer(1), Archer(2) });
        Assert.Equal(2, asset.datas.Length);
        asset.Clear();
        Assert.Empty(asset.GetDataArray());
    }
}
