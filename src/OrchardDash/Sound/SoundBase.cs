using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>One sound id blocked from repeating: when it last played and for how long it stays blocked.</summary>
public class SoundUO
{
    public SoundUO(int id, float lastTime, float waitTime)
    {
        this.id = id;
        this.lastTime = lastTime;
        this.waitTime = waitTime;
    }

    public int id;
    public float lastTime;
    public float waitTime;
}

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

/// <summary>The sound-effect player: plays a clip by sound id over whatever is sounding.</summary>
public class SoundManage : SoundBase
{
    public AudioClip? HighScoreClip;
    public AudioClip? BubbleClip;
    public AudioClip? BeginClip;
    public AudioClip? GameOverClip;
    public AudioClip? ClearClip;
    public AudioClip? ChangeClip;
    public AudioClip?[] FruitClip = new AudioClip?[4];
    public AudioClip? RefrushClip;
    public AudioClip? HintClip;

    /// <summary>Puts each clip of the bank on the field of its name.</summary>
    public void SetClips(SoundBank bank)
    {
        foreach (var entry in SoundBank.Entries)
        {
            ClipField(entry.Name) = bank[entry.Name];
        }
    }

    /// <summary>Plays the clip of a sound id (1 to 12) at volume factor <paramref name="v"/>; other ids are ignored.</summary>
    public void PlaySound(int SoundId, float v, float wait)
    {
        if (SoundBank.ClipName(SoundId) is not { } name)
        {
            return;
        }

        Play(ClipField(name), v, wait, SoundId);
    }

    /// <summary>The clip field that holds the bank's clip of that name.</summary>
    private ref AudioClip? ClipField(string name)
    {
        switch (name)
        {
            case nameof(HighScoreClip): return ref HighScoreClip;
            case nameof(BubbleClip): return ref BubbleClip;
            case nameof(BeginClip): return ref BeginClip;
            case nameof(GameOverClip): return ref GameOverClip;
            case nameof(ClearClip): return ref ClearClip;
            case nameof(ChangeClip): return ref ChangeClip;
            case nameof(RefrushClip): return ref RefrushClip;
            case nameof(HintClip): return ref HintClip;
        }

        if (name.StartsWith(nameof(FruitClip), StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(nameof(FruitClip).Length), NumberStyles.None, CultureInfo.InvariantCulture, out var variant)
            && variant < FruitClip.Length)
        {
            return ref FruitClip[variant];
        }

        throw new InvalidOperationException($"the sound-effect player has no field for the clip {name}");
    }

    /// <summary>Plays a clip once, unless <paramref name="wait"/> is positive and the id is still blocked.</summary>
    public void Play(AudioClip? SoundClip, float v, float wait, int SoundId)
    {
        if (wait > 0f && !CheckSoundById(SoundId, wait))
        {
            return;
        }

        if (SoundClip is not null)
        {
            Source?.PlayOneShot(SoundClip, v);
        }
    }
}

/// <summary>The music player; its audio source loops the background music.</summary>
public class MusicManage : SoundBase
{
}
