namespace Engine;

/// <summary>Named layers (up to 32) of one scene, shared by its physics queries and its content.</summary>
public sealed class LayerNames
{
    private readonly List<string> _names = new() { "Default" };

    /// <summary>Index of a named layer, registering it on first use.</summary>
    public int Get(string name)
    {
        int i = _names.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        if (_names.Count >= 32)
        {
            throw new InvalidOperationException("At most 32 layers.");
        }
        _names.Add(name);
        return _names.Count - 1;
    }

    public int Mask(string name) => 1 << Get(name);

    public string NameOf(int layer) => layer >= 0 && layer < _names.Count ? _names[layer] : "";
}

/// <summary>Static view of the active scene's named layers.</summary>
public static class Layers
{
    /// <summary>Index of a named layer, registering it on first use.</summary>
    public static int Get(string name) => Scene.Current.Layers.Get(name);

    public static int Mask(string name) => Scene.Current.Layers.Mask(name);

    public static string NameOf(int layer) => Scene.Current.Layers.NameOf(layer);
}
