using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Audio;

namespace Orvel28;

/// <summary>
/// The clips of the sound table for a run. A window's run gets them off the main thread: from a cache in the data
/// folder, keyed by a hash of the table and of the synthesiser's code, or rendered in the background once the first
/// frame is up (effects first) and then cached. Until they are ready every source holds a silent stand-in, so nothing sounds wrong meanwhile.
/// Tests and the headless host take the process's shared clips, made at once.
/// </summary>
public sealed class SoundBank
{
    private const string CachePrefix = "sounds-";
    private const string CacheSuffix = ".pcm";
    private static readonly byte[] Magic = "ORVSND01"u8.ToArray();

    private static readonly Lazy<SoundBank> s_shared = new(static () => new SoundBank(SoundTable.Rows, SoundSynth.All, "rendered"));

    private readonly IReadOnlyList<SoundDef> _rows;
    private volatile AudioClip[]? _clips;
    private readonly AudioClip?[] _partial; // each clip as soon as it is made
    private readonly Task? _loading;
    private readonly ManualResetEventSlim _mayRender = new(false);
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>How long a render waits for the first frame before it starts anyway.</summary>
    private static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(10);

    private SoundBank(IReadOnlyList<SoundDef> rows, IReadOnlyList<AudioClip> clips, string source)
    {
        _rows = rows;
        _clips = clips.ToArray();
        _partial = _clips;
        Source = source;
    }

    private SoundBank(IReadOnlyList<SoundDef> rows, string? cacheFolder)
        : this(rows, bank => bank.LoadOrRender(cacheFolder))
    {
    }

    /// <summary>
    /// The first frame is on screen: a bank that found no cache may render now. Until then it waits, so the
    /// start-up does not share its cores with the synthesiser.
    /// </summary>
    public void FirstFrameShown() => _mayRender.Set();

    /// <summary>A bank whose clips come from <paramref name="load"/> on a background thread.</summary>
    internal SoundBank(IReadOnlyList<SoundDef> rows, Func<SoundBank, (AudioClip[] Clips, string Source)> load)
    {
        _rows = rows;
        _partial = new AudioClip?[rows.Count];
        Source = "loading";
        var clock = _clock;
        _loading = Task.Run(() =>
        {
            try
            {
                var (clips, source) = load(this);
                ReadyAfterMs = clock.Elapsed.TotalMilliseconds;
                Source = source;
                for (int i = 0; i < clips.Length; i++)
                {
                    Volatile.Write(ref _partial[i], clips[i]);
                }
                _clips = clips;
            }
            catch (Exception e)
            {
                // Sound is never worth a crash: without clips the game plays on silent.
                Log.Error($"Sounds: could not make the clips: {e.Message}");
                Source = "failed";
            }
        });
    }

    /// <summary>The clips made once per process, at once (tests, the headless host and the verbs).</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>Start getting the clips in the background: from the cache in <paramref name="cacheFolder"/> when it is good, else rendered and cached there.</summary>
    public static SoundBank StartBackground(string? cacheFolder)
    {
        long start = Stopwatch.GetTimestamp();
        var bank = new SoundBank(SoundTable.Rows, cacheFolder);
        bank.MainThreadMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return bank;
    }

    /// <summary>The rows the clips are for.</summary>
    public IReadOnlyList<SoundDef> Rows => _rows;

    /// <summary>True once every clip is there.</summary>
    public bool IsReady => _clips != null;

    /// <summary>Row <paramref name="index"/>'s clip once it is made (null before).</summary>
    public AudioClip? ClipAt(int index) => Volatile.Read(ref _partial[index]);

    /// <summary>The clips, entry i for table row i; null until all are ready.</summary>
    public IReadOnlyList<AudioClip>? Clips => _clips;

    /// <summary>Where the clips came from: "cache", "rendered", "loading" or "failed".</summary>
    public string Source { get; private set; }

    /// <summary>Milliseconds of sound work on the main thread before the first frame (starting the bank, building the sources).</summary>
    public double MainThreadMs { get; set; }

    /// <summary>Milliseconds from the start until the effects were ready, when rendered (the music follows).</summary>
    public double EffectsReadyAfterMs { get; private set; }

    /// <summary>Milliseconds from the start until the clips were ready (background banks).</summary>
    public double ReadyAfterMs { get; private set; }

    /// <summary>Wait for the clips (tests and tools); false when they did not come in time.</summary>
    public bool Wait(TimeSpan timeout) => _loading == null || (_loading.Wait(timeout) && IsReady);

    /// <summary>A silent clip that stands in for <paramref name="row"/>: a loop keeps its length, so its time runs as it will.</summary>
    public static AudioClip StandIn(SoundDef row) =>
        new(row.Type.ToString(), row.Loop ? SoundSynth.LoopLength(row) : 0f);

    private (AudioClip[] Clips, string Source) LoadOrRender(string? cacheFolder)
    {
        var rows = _rows;
        string? path = cacheFolder != null ? Path.Combine(cacheFolder, CachePrefix + CacheKey(rows) + CacheSuffix) : null;
        if (path != null && TryRead(path, rows) is { } cached)
        {
            return (cached, "cache");
        }
        _mayRender.Wait(FirstFrameWait);
        var clips = new AudioClip[rows.Count];
        // Effects first, handed out as soon as they are made and evened out, so the first click is heard soon; then
        // the music, each piece as it is done. Half the cores, so the game plays on smoothly meanwhile.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        var effects = Enumerable.Range(0, rows.Count).Where(i => !rows[i].IsMusic).ToArray();
        var music = Enumerable.Range(0, rows.Count).Where(i => rows[i].IsMusic).ToArray();
        void Make(int i)
        {
            clips[i] = SoundSynth.Synthesize(rows[i]);
            Volatile.Write(ref _partial[i], clips[i]);
        }
        Parallel.ForEach(effects, options, i => clips[i] = SoundSynth.Synthesize(rows[i]));
        SoundSynth.Balance(rows, clips);
        EffectsReadyAfterMs = _clock.Elapsed.TotalMilliseconds;
        foreach (int i in effects)
        {
            Volatile.Write(ref _partial[i], clips[i]);
        }
        Parallel.ForEach(music, options, Make);
        if (path != null)
        {
            TryWrite(path, clips);
        }
        return (clips, "rendered");
    }

    /// <summary>
    /// A hash of every row of the table and of the code that makes the clips, so a changed table or recipe never
    /// plays an old cached sound.
    /// </summary>
    public static string CacheKey(IReadOnlyList<SoundDef> rows)
    {
        var text = new StringBuilder();
        text.Append(JsonSerializer.Serialize(rows, new JsonSerializerOptions { IncludeFields = true }));
        text.Append('|').Append(typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId);
        text.Append('|').Append(typeof(AudioClip).Assembly.ManifestModule.ModuleVersionId);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>The cached clips, or null when the file is missing, of another table, short or damaged.</summary>
    public static AudioClip[]? TryRead(string path, IReadOnlyList<SoundDef> rows)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var file = File.OpenRead(path);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var head = new byte[Magic.Length + 4];
            ReadExactly(file, head, hash);
            if (!head.AsSpan(0, Magic.Length).SequenceEqual(Magic) || BitConverter.ToInt32(head, Magic.Length) != rows.Count)
            {
                return null;
            }
            var clips = new AudioClip[rows.Count];
            var numbers = new byte[12];
            for (int i = 0; i < rows.Count; i++)
            {
                ReadExactly(file, numbers, hash);
                int nameLength = BitConverter.ToInt32(numbers, 0);
                int rate = BitConverter.ToInt32(numbers, 4);
                int count = BitConverter.ToInt32(numbers, 8);
                if (nameLength is < 1 or > 64 || rate != SoundSynth.SampleRate || count < 0 || count > rate * 60)
                {
                    return null;
                }
                var name = new byte[nameLength];
                ReadExactly(file, name, hash);
                if (Encoding.UTF8.GetString(name) != rows[i].Type.ToString())
                {
                    return null;
                }
                var pcm = new short[count];
                ReadExactly(file, MemoryMarshal.AsBytes(pcm.AsSpan()), hash);
                clips[i] = new AudioClip(rows[i].Type.ToString(), rate, pcm);
            }
            var stored = new byte[32];
            if (file.Read(stored) != stored.Length || !stored.AsSpan().SequenceEqual(hash.GetHashAndReset()) || file.Position != file.Length)
            {
                Log.Warning($"Sounds: the cache {path} is damaged; making the sounds again.");
                return null;
            }
            return clips;
        }
        catch (IOException e)
        {
            Log.Warning($"Sounds: could not read the cache {path}: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Sounds: could not read the cache {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Write the cache beside a temporary name and move it in place, then drop caches of other tables.</summary>
    public static void TryWrite(string path, IReadOnlyList<AudioClip> clips)
    {
        // Another process may write the same cache at the same time: each writes its own temporary file.
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            using (var file = File.Create(temp))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                void Put(ReadOnlySpan<byte> bytes)
                {
                    hash.AppendData(bytes);
                    file.Write(bytes);
                }
                Put(Magic);
                Put(BitConverter.GetBytes(clips.Count));
                foreach (var clip in clips)
                {
                    var name = Encoding.UTF8.GetBytes(clip.Name);
                    Put(BitConverter.GetBytes(name.Length));
                    Put(BitConverter.GetBytes(clip.SampleRate));
                    Put(BitConverter.GetBytes(clip.SampleCount));
                    Put(name);
                    Put(MemoryMarshal.AsBytes(clip.Pcm));
                }
                file.Write(hash.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
            foreach (string old in Directory.EnumerateFiles(folder, CachePrefix + "*" + CacheSuffix))
            {
                if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(path), StringComparison.Ordinal))
                {
                    File.Delete(old);
                }
            }
            // A run that quit while writing leaves its temporary file; one older than a minute is nobody's any more.
            foreach (string stale in Directory.EnumerateFiles(folder, CachePrefix + "*" + CacheSuffix + ".*.tmp"))
            {
                if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-1))
                {
                    TryDelete(stale);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sounds: could not write the cache {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The next start renders again.
        }
        catch (UnauthorizedAccessException)
        {
            // The next start renders again.
        }
    }

    private static void ReadExactly(Stream s, Span<byte> target, IncrementalHash hash)
    {
        s.ReadExactly(target);
        hash.AppendData(target);
    }
}
