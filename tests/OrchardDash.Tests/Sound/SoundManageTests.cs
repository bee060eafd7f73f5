/*
 * Checks sound playback in a headless world by reading the host's record of played clips. The
 * constructor puts an AudioSource and a SoundManage on one object, gives the player the shared
 * bank and steps one frame; tests then request sounds by id and move time on with RunSeconds.
 * xUnit creates a new instance for each test case, so each starts with its own host and an empty
 * record.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Sound;

public sealed class SoundManageTests
{
    private readonly HeadlessHost _host = new(2);
    private readonly SoundManage _sound;
    private readonly AudioSource _source;

    public SoundManageTests()
    {
        var go = _host.World.CreateObject("Sound");
        _source = go.AddComponent<AudioSource>();
        _sound = go.AddComponent<SoundManage>();
        _sound.SetClips(SoundBank.Shared);
        _host.Step();
    }

    private List<string> Played => _host.Audio.Played.Select(p => p.Clip).ToList();

    [Theory]
    [InlineData(1, "HighScoreClip")]
    [InlineData(2, "BubbleClip")]
    [InlineData(3, "BeginClip")]
    [InlineData(4, "GameOverClip")]
    [InlineData(5, "ClearClip")]
    [InlineData(6, "ChangeClip")]
    [InlineData(7, "FruitClip0")]
    [InlineData(10, "FruitClip3")]
    [InlineData(11, "RefrushClip")]
    [InlineData(12, "HintClip")]
    public void A_sound_id_plays_its_clip_once(int id, string clip)
    {
        _sound.PlaySound(id, 1f, 0f);
        Assert.Equal([clip], Played);
    }

    /// <summary>
    /// 0 and 13 lie just outside the valid ids, 1 to 12.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void Ids_outside_the_table_play_nothing(int id)
    {
        _sound.PlaySound(id, 1f, 0f);
        Assert.Empty(Played);
    }

    [Fact]
    public void A_wait_blocks_repeats_of_an_id_until_a_little_after_it_runs_out()
    {
        // At about 0.3 s id 2 is refused but id 3 plays, so waits are kept per id. The refusal
        // must not restart the wait: it would then last until 0.8 s and block the request at 0.6
        // s.
        _sound.PlaySound(2, 1f, 0.5f);
        _host.RunSeconds(0.3f);
        _sound.PlaySound(2, 1f, 0.5f);
        _sound.PlaySound(3, 1f, 0.5f);
        _host.RunSeconds(0.3f);
        _sound.PlaySound(2, 1f, 0.5f);
        Assert.Equal(["BubbleClip", "BeginClip", "BubbleClip"], Played);
    }

    [Fact]
    public void A_muted_player_accepts_requests_and_blocks_repeats_but_nothing_is_heard()
    {
        _sound.Mute();
        _sound.PlaySound(6, 1f, 0.5f);
        _sound.PlaySound(6, 1f, 0.5f);
        var played = Assert.Single(_host.Audio.Played);
        Assert.False(played.Audible);
        _sound.UnMute();
        // Outlasts the 0.5 s wait; otherwise the last record would still be the muted one.
        _host.RunSeconds(0.6f);
        _sound.PlaySound(6, 1f, 0f);
        Assert.True(_host.Audio.Played[^1].Audible);
    }

    [Fact]
    public void The_music_player_loops_its_clip_and_pause_stops_it()
    {
        var go = _host.World.CreateObject("Music");
        var source = go.AddComponent<AudioSource>();
        source.clip = SoundBank.Shared.MusicClip;
        source.loop = true;
        var music = go.AddComponent<MusicManage>();
        music.Resume();
        var played = _host.Audio.Played[^1];
        Assert.Equal(("MusicClip", true), (played.Clip, played.Looping));
        Assert.True(source.isPlaying);
        music.Pause();
        Assert.False(source.isPlaying);
    }
}
