using System.Collections;
using System.Reflection;
using Engine;

namespace Orvel28;

/// <summary>
/// A component that lets go of everything it holds when destroyed: its lists, maps and sets are emptied (so every other
/// holder of the same container sees it empty) and its references are dropped.
/// </summary>
public abstract class BaseComponent : Component
{
    // Which fields a type has: the same for every scene.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    protected override void OnDestroy() => ReleaseFields();

    /// <summary>Empty every container field and reset every non-primitive field of this object.</summary>
    protected void ReleaseFields()
    {
        foreach (var f in FieldsOf(GetType()))
        {
            var value = f.GetValue(this);
            switch (value)
            {
                case IList list when !list.IsFixedSize:
                    list.Clear();
                    break;
                case IDictionary dict:
                    dict.Clear();
                    break;
                default:
                    if (value != null && IsGenericSet(value.GetType()))
                    {
                        value.GetType().GetMethod("Clear")?.Invoke(value, null);
                    }
                    break;
            }
            if (!f.FieldType.IsPrimitive)
            {
                f.SetValue(this, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
        }
    }

    private static bool IsGenericSet(Type t)
    {
        foreach (var i in t.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>))
            {
                return true;
            }
        }
        return false;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static type =>
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(BaseComponent); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
