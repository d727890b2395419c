using Engine;
using Engine.Audio;

namespace Orvel28;

/// <summary>
/// Beside the sound manager while its bank is still loading: once the clips are there it hands each source its clip
/// and starts again what was asked to play meanwhile (the music, a loop), then switches itself off.
/// </summary>
public sealed class SoundClipLoader : Component
{
    public SoundBank? Bank;

    protected override void OnUpdate()
    {
        var bank = Bank;
        var list = GameObject.GetComponent<GameSoundManager>()?.SoundList;
        if (bank == null || list == null || bank.Source == "failed")
        {
            Enabled = false;
            return;
        }
        bool waiting = false;
        int count = Math.Min(list.Count, bank.Rows.Count);
        for (int i = 0; i < count; i++)
        {
            var source = list[i];
            if (source == null || source.IsDestroyed || source.Clip?.HasSamples == true)
            {
                continue;
            }
            var clip = bank.ClipAt(i);
            if (clip == null)
            {
                waiting = true;
                continue;
            }
            bool wasPlaying = source.IsPlaying && !source.IsWaitingToStart;
            source.Clip = clip;
            // A loop asked for while silent starts now, from its beginning; a one-shot that was due is let go.
            if (wasPlaying && source.Loop)
            {
                source.Play();
            }
        }
        if (!waiting && bank.IsReady)
        {
            Log.Info(bank.EffectsReadyAfterMs > 0
                ? $"Sounds: every clip ready ({bank.Source}) after {bank.ReadyAfterMs:0} ms, the effects after {bank.EffectsReadyAfterMs:0} ms."
                : $"Sounds: every clip ready ({bank.Source}) after {bank.ReadyAfterMs:0} ms.");
            Enabled = false;
        }
    }
}
