using Engine;
using Engine.Audio;

namespace Orvel28;

/// <summary>The sound manager's object in the scene: one child per sound type, each with its source set from the sound table.</summary>
public static class SoundContent
{
    /// <summary>Place the sound manager with its 71 sources under <paramref name="parent"/> (a root object when null).</summary>
    public static GameSoundManager Build(Scene scene, Transform? parent)
    {
        var go = scene.CreateObject("GameSoundManager", parent);
        var manager = go.AddComponent<GameSoundManager>();
        BuildSources(manager);
        return manager;
    }

    /// <summary>Fill the manager's sound list with one source per table row, as children of its object.</summary>
    public static void BuildSources(GameSoundManager manager)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = manager.GameObject.Scene ?? throw new InvalidOperationException("The sound manager is not in a scene.");
        var rows = SoundTable.Rows;
        // A window's run brings its own bank, loading in the background; everything else shares the clips made at once.
        var bank = scene.GetService<SoundBank>() ?? SoundBank.Shared;
        var clips = bank.Clips;
        manager.SoundList ??= new List<AudioSource?>();
        manager.SoundList.Clear();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var child = scene.CreateObject(row.Type.ToString(), manager.Transform);
            var source = child.AddComponent<AudioSource>();
            source.Clip = clips != null ? clips[i] : bank.ClipAt(i) ?? SoundBank.StandIn(row);
            source.Volume = row.Volume;
            source.Loop = row.Loop;
            source.Channel = row.IsMusic ? AudioMixer.MusicName : AudioMixer.EffectsName;
            manager.SoundList.Add(source);
        }
        if (clips == null)
        {
            var loader = manager.GameObject.GetComponent<SoundClipLoader>() ?? manager.GameObject.AddComponent<SoundClipLoader>();
            loader.Bank = bank;
        }
        bank.MainThreadMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
