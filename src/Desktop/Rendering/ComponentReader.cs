using System.Linq.Expressions;
using System.Reflection;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Reads a float property of a component found by type name, for pieces the renderer shows but other layers own
/// (the camera's brightness filter). The getter is compiled once per type, so a frame reads it without allocating.
/// </summary>
internal sealed class FloatComponentReader
{
    private readonly string _typeNamePart;
    private readonly string[] _propertyNames;
    private readonly Dictionary<Type, Func<Component, float>?> _getters = new();

    public FloatComponentReader(string typeNamePart, params string[] propertyNames)
    {
        _typeNamePart = typeNamePart;
        _propertyNames = propertyNames;
    }

    /// <summary>The value from the first matching component on <paramref name="go"/>, or false when it has none.</summary>
    public bool TryRead(GameObject go, out float value)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (!c.Enabled)
            {
                continue;
            }
            var t = c.GetType();
            if (!_getters.TryGetValue(t, out var getter))
            {
                getter = Compile(t);
                _getters[t] = getter;
            }
            if (getter != null)
            {
                value = getter(c);
                return true;
            }
        }
        value = 0f;
        return false;
    }

    private Func<Component, float>? Compile(Type t)
    {
        if (!t.Name.Contains(_typeNamePart, StringComparison.Ordinal))
        {
            return null;
        }
        foreach (var name in _propertyNames)
        {
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            MemberExpression? access = null;
            var arg = Expression.Parameter(typeof(Component), "c");
            if (p != null && p.PropertyType == typeof(float) && p.GetMethod != null)
            {
                access = Expression.Property(Expression.Convert(arg, t), p);
            }
            else if (t.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { FieldType: var ft } f && ft == typeof(float))
            {
                access = Expression.Field(Expression.Convert(arg, t), f);
            }
            if (access != null)
            {
                return Expression.Lambda<Func<Component, float>>(access, arg).Compile();
            }
        }
        return null;
    }
}
