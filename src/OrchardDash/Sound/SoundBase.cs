using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The base of the sound-effect and music players: an audio source on the same object, and the
/// ids that are blocked from repeating for a while.
/// </summary>
public class SoundBase : Sprite
{
    public Dictionary<int, SoundUO>? WaitHash;

    /// <summary>The player's audio source, on the same scene object.</summary>
    public AudioSource? Source => gameObject.GetComponent<AudioSource>();

    /// <summary>
    /// Blocks repeats of <paramref name="SoundId"/> for <paramref name="WaitTime"/> seconds; false
    /// when the id is blocked already.
    /// </summary>
    public bool CheckSoundById(int SoundId, float WaitTime)
    {
        WaitHash ??= new Dictionary<int, SoundUO>();
        if (WaitHash.ContainsKey(SoundId))
        {
            return false;
        }

        WaitHash[SoundId] = new SoundUO(SoundId, Now, WaitTime);
        if (!Runing)
        {
            onEnterFrame("updateTime");
        }

        return true;
    }

    /// <summary>The per-frame handler: releases at most one expired id per call.</summary>
    public void updateTime()
    {
        if (WaitHash is null || WaitHash.Count == 0)
        {
            RemoveEnterFrame();
            return;
        }

        var now = Now;
        foreach (var entry in WaitHash)
        {
            var uo = entry.Value;
            if (uo.lastTime != 0f && now - uo.lastTime > uo.waitTime)
            {
                WaitHash.Remove(entry.Key);
                break;
            }
        }
    }

    public void Mute()
    {
        if (Source is { } s)
        {
            s.mute = true;
        }
    }

    public void UnMute()
    {
        if (Source is { } s)
        {
            s.mute = false;
        }
    }

    /// <summary>Stops the source and forgets every blocked id.</summary>
    public void Pause()
    {
        Source?.Stop();
        if (WaitHash is not null)
        {
            RemoveEnterFrame();
            WaitHash.Clear();
        }
    }

    /// <summary>Starts the source's clip again from its start.</summary>
    public void Resume() => Source?.Play();

    protected internal override void Start()
    {
        DalayTime = 0.02f;
        WaitHash = new Dictionary<int, SoundUO>();
    }
}
