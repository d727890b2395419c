using System.Globalization;
using System.Reflection;

namespace OrvelLab;

/// <summary>
/// The registry of one table: turns raw rows into game rows, checks that ids are unique and hands the rows out.
/// A single instance created on first access.
/// </summary>
public abstract class AbstractDataManager<TSelf, J, E, K> : LabSceneSingleton<TSelf>
    where TSelf : AbstractDataManager<TSelf, J, E, K>
    where E : IAbstractData<J, K>, new()
    where K : notnull
{
    /// <summary>Every registered row in registration order; none before the first initialisation.</summary>
    public List<E>? ObjectList;

    /// <summary>Every registered row by id; none before the first initialisation.</summary>
    public Dictionary<K, E>? ObjectDic;

    /// <summary>Drop any earlier rows and register the raw rows in array order.</summary>
    public void Initialization(J[] sources)
    {
        ObjectList = new List<E>();
        ObjectDic = new Dictionary<K, E>();
        if (sources == null)
        {
            return;
        }
        foreach (var source in sources)
        {
            var element = new E();
            element.Initialization(source);
            RegisterObject(element);
        }
    }

    public virtual void RegisterObject(E element)
    {
        ObjectList ??= new List<E>();
        ObjectDic ??= new Dictionary<K, E>();
        ObjectList.Add(element);
        var id = element.GetDataID();
        if (ObjectDic.ContainsKey(id))
        {
            throw new TableDataException(string.Format(CultureInfo.InvariantCulture, "[{0}] 이미 정의된 ID:{1} 입니다.", GetType().Name, id));
        }
        ObjectDic.Add(id, element);
    }

    public virtual bool ContainsObject(K objectID) => ObjectDic != null && ObjectDic.ContainsKey(objectID);

    public virtual int Count() => ObjectList?.Count ?? 0;

    public virtual E FindObject(K objectId)
    {
        if (ObjectDic == null)
        {
            throw new TableDataException(string.Format(CultureInfo.InvariantCulture, "아직 초기화 되지 않았습니다.{0}", GetType().Name));
        }
        if (!ObjectDic.TryGetValue(objectId, out var element))
        {
            throw new TableDataException(string.Format(CultureInfo.InvariantCulture, "[{0}] 정의되지 않은 id:{1} 입니다.", GetType().Name, objectId));
        }
        return element;
    }

    /// <summary>The registry's own list, not a copy.</summary>
    public virtual List<E>? GetAllObjects() => ObjectList;

    /// <summary>The first row whose property of that name equals <paramref name="value"/>; none when the row type has no such property.</summary>
    public E? FindObject<TValue>(TValue value, string fieldname)
    {
        var property = typeof(E).GetProperty(fieldname, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (property == null || ObjectList == null)
        {
            return default;
        }
        var comparer = EqualityComparer<TValue>.Default;
        foreach (var row in ObjectList)
        {
            if (comparer.Equals((TValue)property.GetValue(row)!, value))
            {
                return row;
            }
        }
        return default;
    }

    /// <summary>All rows, in list order, whose property of that name equals <paramref name="value"/>.</summary>
    public List<E> FindObjects<TValue>(TValue value, string fieldname)
    {
        var result = new List<E>();
        var property = typeof(E).GetProperty(fieldname, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (property == null || ObjectList == null)
        {
            return result;
        }
        var comparer = EqualityComparer<TValue>.Default;
        foreach (var row in ObjectList)
        {
            if (comparer.Equals((TValue)property.GetValue(row)!, value))
            {
                result.Add(row);
            }
        }
        return result;
    }
}
