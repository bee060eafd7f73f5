using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash;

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
