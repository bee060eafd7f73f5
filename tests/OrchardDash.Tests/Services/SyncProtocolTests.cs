/*
 * Exercises the three sync requests (saved data, configuration and upload) from the posted form to
 * the state the reply leaves behind. A test creates a GameRig, scripts the reply with Replies,
 * starts a request through the bridge or GameData, and runs frames until the rig is idle. It then
 * compares the static fields of GameData and GameConfig with the rig's store, its recorded events
 * and its log. Because that state is static, values are set after the rig is created and before
 * the request starts. Replies are applied item by item, so many cases pin down how far the
 * handling gets before a bad item stops it.
 */
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Services;

/// <summary>The sync protocol against a scripted server on 127.0.0.1 that keeps what it receives.</summary>
public sealed class SyncProtocolTests
{
    [Theory]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:7538")]
    [InlineData("http://127.0.0.1", "http://127.0.0.1:7538")]
    [InlineData("https://sync.example.org/game/", "https://sync.example.org/game:7538")]
    [InlineData("http://h//", "http://h/:7538")]
    public void The_request_address_drops_one_trailing_slash_and_appends_the_port(string host, string expected)
        => Assert.Equal(expected, PhoneInterface.adaptationHost(host, "7538"));

    /// <summary>
    /// The fields are listed in posting order and in decoded form. The name and the address hold a
    /// space, a non-ASCII letter and the characters +, &amp; and =, which would split or change a
    /// field if they were posted without escaping.
    /// </summary>
    public static TheoryData<string, bool, string[]> Forms => new()
    {
        {
            "saved", false,
            ["synctype=updatedata", "appId=24", "phoneType=android", "phoneId=3f2a-device", "Ratio=480x800", "PName=Zoë Ann", "Emails=a+b&c=d@x.org"]
        },
        {
            "saved", true,
            ["synctype=updatedata", "appId=24", "phoneType=iphone", "phoneId=3f2a-device", "Ratio=480x800", "PName=Zoë Ann", "Emails=a+b&c=d@x.org"]
        },
        { "config", false, ["synctype=branddata", "appId=24", "phoneType=android", "ver=7"] },
        {
            "upload", false,
            ["synctype=updatedata", "appId=24", "phoneType=android", "phoneId=3f2a-device", "gems=4", "score=2500", "lStarString=1", "lScoreString=1", "Ratio=480x800", "PName=Zoë Ann", "Emails=a+b&c=d@x.org"]
        },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_request_posts_its_fields_in_order(string request, bool iphone, string[] expected)
    {
        using var rig = GameRig.SyncBridge(iphone);
        GameData.Phone_Name = "Zoë Ann";
        GameData.UserEmails = "a+b&c=d@x.org";
        // The configuration request sends this number as its ver field, hence ver=7 in the
        // expected form; the other two requests do not send it.
        GameData.updateVersion = 7;
        switch (request)
        {
            case "saved":
                rig.Bridge.RequestGameData();
                break;
            case "config":
                rig.Bridge.UpdateOnlineConfig();
                break;
            default:
                // These values supply gems=4 and score=2500 in the expected upload form.
                GameConfig.GemsNum = 4;
                GameData.saveHighSore(0, 2500, false);
                GameConfig.GemChange = true;
                GameData.SaveDataToServer();
                // Checked before the rig runs any frames: both flags are down as soon as
                // SaveDataToServer returns, so clearing them does not wait for the server's
                // answer.
                Assert.False(GameConfig.GemChange);
                Assert.False(GameData.CanSubmitToServer[0]);
                break;
        }

        rig.RunUntilIdle();
        // Comparing whole sequences makes order and count matter, so a field that is added,
        // dropped or moved fails the test.
        Assert.Equal(expected, rig.OnlyForm().Select(f => f.Name + "=" + f.Value));
    }

    [Fact]
    public void Debug_mode_asks_for_configuration_version_0()
    {
        using var rig = GameRig.SyncBridge();
        GameData.IsDebug = true;
        // Outside debug mode this would be posted as ver=7, so the 0 in the form can only come
        // from the debug flag.
        GameData.updateVersion = 7;
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();
        Assert.Contains(("ver", "0"), rig.OnlyForm());
    }

    [Fact]
    public void A_new_device_gets_its_best_score_and_gems_back_once()
    {
        using var rig = GameRig.SyncBridge();
        // Restored gems are added to those already held: 2 + 3 = 5.
        GameConfig.GemsNum = 2;
        rig.Replies("""{"state":"success","iosid":"id900","Gems":3,"type":2,"score":"1800","LevelScoreString":"0|0","LevelStarString":"0|0"}""");
        rig.Bridge.RequestGameData();
        rig.RunUntilIdle();

        Assert.Equal(1, GameData.NetAvailable);
        // The pairs here compare the value in memory with the one in the store, since a restore
        // that updated only one of them would be lost or would reappear at the next start.
        Assert.Equal((1, 1), (GameData.activate_bool, rig.Store.GetInt("activate")));
        Assert.Equal((5, 5), (GameConfig.GemsNum, rig.Store.GetInt("GemNum")));
        Assert.Equal((1800, 1800), (GameData.HIGHSCORE[0], rig.Store.GetInt("HIGHSCORES_0")));
        // The restored score also becomes the submitted one, and the gem flag below stays down, so
        // what came from the server is not marked as a new local change.
        Assert.Equal(1800, GameData.SubmitHighScore[0]);
        Assert.Equal(("id900", "id900"), (GameData.RateAppId, rig.Store.GetString("RateAppId")));
        Assert.False(GameConfig.GemChange);

        // An acknowledged device adds no gems again, and a lower restored score changes nothing.
        rig.Replies("""{"state":"success","Gems":3,"type":2,"score":"900","LevelScoreString":"","LevelStarString":""}""");
        rig.Bridge.RequestGameData();
        rig.RunUntilIdle();
        // Had the gems been added again the total would be 8. The score of 900 is below 1800 and
        // so leaves the best score alone.
        Assert.Equal(5, GameConfig.GemsNum);
        Assert.Equal(1800, GameData.getHighScore(0));
    }

    /// <summary>Saved-data replies and where their handling ends: acknowledged, gems, best score.</summary>
    public static TheoryData<string, int, int, int> SavedDataReplies => new()
    {
        // An error still acknowledges the device; nothing is restored.
        { """{"state":"error"}""", 1, 0, 0 },
        { """{"state":"success","type":1,"score":"1800"}""", 1, 0, 0 },

        // No readable state: the device stays new.
        { """{}""", 0, 0, 0 },
        { """{"state":1}""", 0, 0, 0 },
        { """[{"state":"success"}]""", 0, 0, 0 },
        { """not json at all""", 0, 0, 0 },
        { "\"state\"", 0, 0, 0 },

        // The text holds "iosid" or "Gems" but no such item of the right type: the handling ends before the acknowledgement.
        { """{"state":"success","note":"iosid","Gems":3}""", 0, 0, 0 },
        { """{"state":"success","Gems":"3","type":2,"score":"1800"}""", 0, 0, 0 },
        { """{"state":"success","iosid":7,"Gems":3}""", 0, 0, 0 },

        // Gems are added only when the text holds the key.
        { """{"state":"success","type":2,"score":"1800","LevelScoreString":"0","LevelStarString":"0"}""", 1, 0, 1800 },

        // A score that is not a string ends the handling after the acknowledgement; one that does not parse counts as 0.
        { """{"state":"success","Gems":3,"type":2,"score":1800}""", 1, 3, 0 },
        { """{"state":"success","Gems":3,"type":2,"score":"lots","LevelScoreString":"1|2","LevelStarString":"3"}""", 1, 3, 0 },
        { """{"state":"success","Gems":3,"type":"2","score":"1800"}""", 1, 3, 0 },

        // The level texts come after the score: a bad one leaves the restored score in place.
        { """{"state":"success","Gems":3,"type":2,"score":"1800","LevelScoreString":5}""", 1, 3, 1800 },
        { """{"state":"success","Gems":3,"type":2,"score":"1800","LevelScoreString":"0|0"}""", 1, 3, 1800 },

        // A text holding a lone surrogate is no text.
        { """{"state":"success","iosid":"\ud800","Gems":3}""", 0, 0, 0 },

        // An item the game does not know, after the ones it knows, changes nothing of them.
        { """{"state":"success","iosid":"com.example.rate","Gems":3,"type":2,"score":"1800","LevelScoreString":"0","LevelStarString":"0","accountNote":"v2"}""", 1, 3, 1800 },
    };

    /// <summary>
    /// The number columns trace the order of the steps: state, then iosid, then gems and the
    /// acknowledgement, then the score when type is the number 2, then the level texts. A bad item
    /// stops the handling there, and nothing already applied is rolled back. With "score":1800 as a
    /// number, for instance, the device is acknowledged and keeps its 3 gems, but the best score
    /// stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedDataReplies))]
    public void A_saved_data_reply_is_applied_up_to_its_first_bad_item(string reply, int acknowledged, int gems, int best)
    {
        using var rig = GameRig.SyncBridge();
        rig.Replies(reply);
        rig.Bridge.RequestGameData();
        rig.RunUntilIdle();

        // Holds for unreadable replies too: NetAvailable records that a body arrived, not that it
        // made sense. An empty body counts as a failure, as the Failures cases show.
        Assert.Equal(1, GameData.NetAvailable);
        Assert.Equal((acknowledged, acknowledged), (GameData.activate_bool, rig.Store.GetInt("activate")));
        Assert.Equal((gems, gems), (GameConfig.GemsNum, rig.Store.GetInt("GemNum")));
        Assert.Equal((best, best), (GameData.HIGHSCORE[0], rig.Store.GetInt("HIGHSCORES_0")));
    }

    [Fact]
    public void Gems_from_the_server_stop_at_the_integer_limit()
    {
        using var rig = GameRig.SyncBridge();
        // One below the limit plus 5 would wrap to a negative number in unchecked int arithmetic;
        // the sum has to stop at int.MaxValue instead.
        GameConfig.GemsNum = int.MaxValue - 1;
        rig.Replies("""{"state":"success","Gems":5}""");
        rig.Bridge.RequestGameData();
        rig.RunUntilIdle();
        Assert.Equal(int.MaxValue, GameConfig.GemsNum);
        Assert.Equal(1, GameData.activate_bool);
    }

    /// <summary>
    /// Several tests derive their replies from this text with string.Replace, which returns the
    /// text unchanged when it finds no match. Changing a key, a value or the spacing here therefore
    /// means changing those search strings as well, or the tests would run with the unaltered
    /// reply.
    /// </summary>
    private const string FullConfig =
        """{"state":"success","CongfigVersion":4,"type":1,"iosid":"rate77","updateVer":9,"Submit_Cha":30,"InAdShow":1,"TuiRate":6,"TuiIcon":"pear_icon","TuiAppId":"com.maker.pear","IAd_Show":1,"IAd_Unit":"unit-1234567890","FlowTuiIcon":"flow_icon","FlowTuiAppleId":"com.maker.flow"}""";

    [Fact]
    public void A_full_configuration_is_applied_and_stored_and_reported()
    {
        using var rig = GameRig.SyncBridge();
        // The old app ids must differ from those in the reply, because the seen markers stored
        // below are reset only for an app that is being replaced. The marker keys are built from
        // the id plus _tui or _flowtui.
        GameData.tujian_appId = "com.maker.old";
        GameData.flowtui_appleId = "com.maker.oldflow";
        rig.Store.SetInt("com.maker.old_tui", 1);
        rig.Store.SetInt("com.maker.oldflow_flowtui", 1);
        rig.Store.SetInt("LastPopTuiTimes", 555);
        rig.Replies(FullConfig);
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();

        Assert.Equal(1, GameData.NetAvailable);
        // Each pair checks the field and its stored copy. The store key does not always match the
        // field name: update_time_cha is kept under updateTimeCha, and IAd_Show under IAdShow.
        Assert.Equal((4, 4), (GameData.web_config_version, rig.Store.GetInt("web_config_version")));
        Assert.Equal(("rate77", "rate77"), (GameData.RateAppId, rig.Store.GetString("RateAppId")));
        Assert.Equal((9, 9), (GameData.updateVersion, rig.Store.GetInt("updateVersion")));
        Assert.Equal((30, 30), (GameData.update_time_cha, rig.Store.GetInt("updateTimeCha")));
        Assert.Equal((1, 1), (GameData.InAdShow, rig.Store.GetInt("InAdShow")));
        Assert.Equal((6, 6), (GameData.tuijian_Rate, rig.Store.GetInt("tuijian_Rate")));
        Assert.Equal(("pear_icon", "pear_icon"), (GameData.tujian_icon, rig.Store.GetString("tujian_icon")));
        Assert.Equal(("com.maker.pear", "com.maker.pear"), (GameData.tujian_appId, rig.Store.GetString("tujian_appId")));
        Assert.Equal((1, 1), (GameData.IAd_Show, rig.Store.GetInt("IAdShow")));
        Assert.Equal(("unit-1234567890", "unit-1234567890"), (GameData.IAd_Unit, rig.Store.GetString("IAdUnit")));
        Assert.Equal(("flow_icon", "flow_icon"), (GameData.flowtujian_icon, rig.Store.GetString("flowtujian_icon")));
        Assert.Equal(("com.maker.flow", "com.maker.flow"), (GameData.flowtui_appleId, rig.Store.GetString("flowtui_appleId")));

        // The replaced apps start unseen, and the recommendation may show at once.
        Assert.Equal(0, rig.Store.GetInt("com.maker.old_tui", -1));
        Assert.Equal(0, rig.Store.GetInt("com.maker.oldflow_flowtui", -1));
        Assert.Equal(0, rig.Store.GetInt("LastPopTuiTimes", -1));

        var e = Assert.Single(rig.Events);
        Assert.Equal(("success", 1), (e.state, e.type));
    }

    [Fact]
    public void A_configuration_without_TuiIcon_keeps_the_items_before_it_and_reports_nothing()
    {
        using var rig = GameRig.SyncBridge();
        // Takes out the key together with its comma, so the reply remains valid JSON and only the
        // missing item can stop the handling.
        rig.Replies(FullConfig.Replace("\"TuiIcon\":\"pear_icon\",", "", StringComparison.Ordinal));
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();

        // These four are read before TuiIcon and stay applied. The items on the next line come
        // after it and keep their starting values, even though the reply still contains them.
        Assert.Equal((9, 30, 1, 6), (GameData.updateVersion, GameData.update_time_cha, GameData.InAdShow, GameData.tuijian_Rate));
        Assert.Equal(("", "", 0, ""), (GameData.tujian_icon, GameData.tujian_appId, GameData.IAd_Show, GameData.flowtui_appleId));
        Assert.Empty(rig.Events);
    }

    /// <summary>Configuration replies: the event that follows (none, or state and type) and the configuration version kept.</summary>
    public static TheoryData<string, string?, int, int> ConfigReplies => new()
    {
        { """{"state":"error","error_type":3}""", "error", 3, 1 },
        { """{"state":"error"}""", null, 0, 1 },
        { """{"state":"error","error_type":"3"}""", null, 0, 1 },
        { """{"state":"success","type":0}""", "success", 1, 1 },
        { """{"state":"success","type":5,"updateVer":9}""", "success", 1, 1 },
        { """{"state":"success"}""", null, 0, 1 },
        { """{"state":"busy","type":1}""", null, 0, 1 },
        { """{"type":1}""", null, 0, 1 },

        // The version is read before the state is tested, and only when the text holds it.
        { """{"state":"busy","CongfigVersion":6}""", null, 0, 6 },
        { """{"state":"success","CongfigVersion":1,"type":0}""", "success", 1, 1 },
        { """{"state":"success","CongfigVersion":"6","type":0}""", null, 0, 1 },
        { """{"state":"success","note":"CongfigVersion","type":0}""", null, 0, 1 },

        // IAd_Unit may be null; another type ends the handling before the event.
        { FullConfig.Replace("\"unit-1234567890\"", "null", StringComparison.Ordinal), "success", 1, 4 },
        { FullConfig.Replace("\"unit-1234567890\"", "12", StringComparison.Ordinal), null, 0, 4 },
        { FullConfig.Replace("\"updateVer\":9", "\"updateVer\":9.5", StringComparison.Ordinal), null, 0, 4 },
        { FullConfig.Replace("\"updateVer\":9", "\"updateVer\":99999999999", StringComparison.Ordinal), null, 0, 4 },
        { "[1,2,3]", null, 0, 1 },
        { "<html>busy</html>", null, 0, 1 },
    };

    /// <summary>
    /// A success is reported as type 1 even when the reply says 0 or 5, while an error passes on
    /// its error_type. Any step that cannot be read suppresses the event, but a version already
    /// taken stays: updateVer as 9.5, or as 99999999999, which is beyond the int range, leaves
    /// version 4 and no event.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConfigReplies))]
    public void A_configuration_reply_reports_its_outcome_only_when_every_step_reads(string reply, string? state, int type, int version)
    {
        using var rig = GameRig.SyncBridge();
        // Starting from 1 makes both outcomes visible: a reply without a usable version leaves 1,
        // and one with 4 or 6 raises it.
        GameData.web_config_version = 1;
        rig.Replies(reply);
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();

        // A null expected state stands for no event at all.
        if (state is null)
        {
            Assert.Empty(rig.Events);
        }
        else
        {
            var e = Assert.Single(rig.Events);
            Assert.Equal((state, type), (e.state, e.type));
        }

        Assert.Equal(version, GameData.web_config_version);
        Assert.Equal(1, GameData.NetAvailable);
    }

    /// <summary>
    /// The reply offers version 4, so the three cases hold a lower, an equal and a higher one.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    public void A_configuration_version_is_kept_only_when_higher(int held, int expected)
    {
        using var rig = GameRig.SyncBridge();
        GameData.web_config_version = held;
        rig.Replies("""{"state":"success","CongfigVersion":4,"type":0}""");
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();
        Assert.Equal(expected, GameData.web_config_version);
        // Only the held value 3 leads to a write. In the other two cases the key was never stored,
        // and reading it gives 0.
        Assert.Equal(held < 4 ? 4 : 0, rig.Store.GetInt("web_config_version"));
    }

    [Fact]
    public void An_unchanged_IAd_Unit_or_an_empty_one_is_not_stored_again()
    {
        using var rig = GameRig.SyncBridge();
        // Set in memory only, so the store has no such key and HasKey below would reveal any
        // write.
        GameData.IAd_Unit = "unit-1234567890";
        rig.Replies(FullConfig.Replace("\"IAd_Unit\":\"unit-1234567890\"", "\"IAd_Unit\":\"\"", StringComparison.Ordinal));
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();
        Assert.Equal("unit-1234567890", GameData.IAd_Unit);
        Assert.False(rig.Store.HasKey("IAdUnit"));
        // The event shows that the handling ran to its end, so an empty unit is skipped and not
        // treated as a bad item.
        Assert.Single(rig.Events);
    }

    [Fact]
    public void The_upload_reply_applies_iosid_and_nothing_else()
    {
        using var rig = GameRig.SyncBridge();
        // Carries items that the other two requests would apply, so an upload handler that shared
        // too much of their code would show up here.
        rig.Replies("""{"state":"success","iosid":"rate5","Gems":9,"type":2,"score":"9999","CongfigVersion":8}""");
        GameData.SaveDataToServer();
        rig.RunUntilIdle();
        Assert.Equal("rate5", GameData.RateAppId);
        // The last figure is the configuration version's starting value, which the 8 in the reply
        // must not replace.
        Assert.Equal((0, 0, 0, 1), (GameConfig.GemsNum, GameData.HIGHSCORE[0], GameData.activate_bool, GameData.web_config_version));
        Assert.Empty(rig.Events);
    }

    /// <summary>Replies that bring nothing usable, for each of the three requests.</summary>
    public static TheoryData<string, string> Failures
    {
        // Crosses three requests with six failures, which gives 18 cases; a new failure name also
        // needs its own arm in the reply switch of the test below.
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var request in new[] { "saved", "config", "upload" })
            {
                foreach (var failure in new[] { "empty", "status 500", "10 MB", "never", "refused", "cut off" })
                {
                    data.Add(request, failure);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_reply_that_brings_nothing_ends_the_request_without_effect(string request, string failure)
    {
        // The short timeout bounds the "never" case, in which the server accepts the request but
        // does not answer.
        using var rig = GameRig.SyncBridge(timeout: TimeSpan.FromSeconds(1.5));
        // Well-formed JSON with more than 10,485,760 characters, so its size, and not its content,
        // is what has to get it refused.
        var tenMegabytes = Encoding.ASCII.GetBytes("{\"state\":\"success\",\"iosid\":\"" + new string('x', 10 * 1024 * 1024) + "\"}");
        // The status 500 reply has a body that would be applied if the status were ignored.
        // "refused" falls through to the last arm, but that reply is not used, because the address
        // is pointed at a closed port below.
        rig.Replies(_ => failure switch
        {
            "empty" => LoopbackReply.Text(""),
            "status 500" => LoopbackReply.Text("""{"state":"success","iosid":"x","Gems":3,"type":0}""", 500),
            "10 MB" => new LoopbackReply(200, tenMegabytes),
            "never" => new LoopbackReply(200, []) { Hang = true },
            "cut off" => new LoopbackReply(200, Encoding.ASCII.GetBytes("""{"state":"suc""")) { ClaimedLength = 4000 },
            _ => LoopbackReply.Text("{}"),
        });
        if (failure == "refused")
        {
            rig.SyncTo($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/sync");
        }

        // Starts at 1 so that the drop to 0 after a failed saved-data or configuration request can
        // be seen, as well as the upload leaving it alone.
        GameData.NetAvailable = 1;
        switch (request)
        {
            case "saved":
                rig.Bridge.RequestGameData();
                break;
            case "config":
                rig.Bridge.UpdateOnlineConfig();
                break;
            default:
                GameData.SaveDataToServer();
                break;
        }

        // The frames run on while the request waits; each one returns promptly (checked by the rig).
        var frameAtStart = rig.World.Clock.frameCount;
        rig.RunUntilIdle();
        Assert.True(rig.World.Clock.frameCount > frameAtStart);

        Assert.Equal((0, 0, "", 0), (GameData.activate_bool, GameConfig.GemsNum, GameData.RateAppId, GameData.HIGHSCORE[0]));
        Assert.Empty(rig.Events);

        // The saved-data and configuration requests learn that the network failed; the upload leaves it.
        Assert.Equal(request == "upload" ? 1 : 0, GameData.NetAvailable);
        // The empty reply is exempt from the check for exactly one log line; the other five
        // failures must each log one.
        if (failure != "empty")
        {
            Assert.Single(rig.World.Log.Lines, l => l.StartsWith("sync: the ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void In_debug_mode_a_failed_configuration_request_reports_an_error()
    {
        using var rig = GameRig.SyncBridge();
        GameData.IsDebug = true;
        // Outside debug mode a failed configuration request produces no event, as the Failures
        // cases check; here the same kind of failure must produce one, with type 1.
        rig.Replies(_ => LoopbackReply.Text("", 503));
        rig.Bridge.UpdateOnlineConfig();
        rig.RunUntilIdle();
        var e = Assert.Single(rig.Events);
        Assert.Equal(("error", 1), (e.state, e.type));
        Assert.Single(rig.World.Log.Lines, l => l.StartsWith("error :", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_up_request_asks_a_new_device_for_its_saved_data_and_a_known_one_for_nothing()
    {
        using var rig = GameRig.SyncBridge();
        // A success with type 1 restores nothing but acknowledges the device, which is what makes
        // it a known one for the second half of the test.
        rig.Replies("""{"state":"success","type":1}""");
        GameData.RequestSavedData();
        // The flag is already down before any frame has run, so it marks the request as started,
        // not as answered.
        Assert.False(GameData.needUpdateOnline);
        rig.RunUntilIdle();
        Assert.Equal("updatedata", rig.OnlyForm()[0].Value);

        // Raised again to show that a known device leaves it untouched: the second call returns
        // without clearing the flag, and the server still has only the first request.
        GameData.needUpdateOnline = true;
        GameData.RequestSavedData();
        rig.RunUntilIdle();
        Assert.True(GameData.needUpdateOnline);
        Assert.Single(rig.Server.Received);
    }
}
