/*
 * Covers two ways in which a start is steered from outside the patch lists: the served head code
 * and the tester's suffix switches. The head code and click tests boot the client on a
 * StartupHarness and step frames until a milestone, a request or a setting shows the outcome; the
 * marker test calls Game directly in a loader environment. Results are read from static GameConst
 * fields.
 */
using System.Text;
using LuaEngine;
using Quarnel;
using Tarn.DevServer;
using TarnEngine;

namespace Tarn.Client.Tests.Startup;

[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class HeadCodeAndTesterTests
{
    /// <summary>
    /// The served files are parts split at "|", each a kind, a colon and its JSON. The package
    /// record is made with version 1, so a special code with HeadVersion 1 applies while one with 5
    /// gives way to the general code.
    /// </summary>
    public static TheoryData<string, string, bool, string> HeadCodes => new()
    {
        // special head mark, served files, patching still on, script text
        { "", "general:{\"luaCode\":\"hello\"}", true, "hello" },
        { "", "general:{\"PatchEnable\":0,\"luaCode\":\"off\"}", false, "off" },
        { "", "general:{\"PatchEnable\":true}", true, "" },
        { "", "general-unsigned:{\"PatchEnable\":\"0\"}", true, "" },
        { "sp", "special:{\"HeadVersion\":1,\"luaCode\":\"special\"}|general:{\"luaCode\":\"general\"}", true, "special" },
        { "sp", "special:{\"HeadVersion\":5,\"luaCode\":\"special\"}|general:{\"luaCode\":\"general\"}", true, "general" },
        { "sp", "special-404|general:{\"luaCode\":\"general\"}", true, "" },
    };

    [Theory]
    [MemberData(nameof(HeadCodes))]
    public async Task The_head_code_is_applied_only_when_signed_and_meant_for_this_package(string headMark, string served, bool patching, string luaCode)
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            x.WritePackage("patch_version", StartupHarness.Record(1, x.Url, headMark: headMark));
            x.ServeSigned("patch_version_linux", StartupHarness.Record(1, x.Url, "1"));
            foreach (var part in served.Split('|'))
            {
                // Only the first colon separates, because the JSON has colons of its own. A part
                // without one, such as "special-404", is all kind and has empty JSON.
                var (kind, json) = part.Contains(':') ? (part[..part.IndexOf(':')], part[(part.IndexOf(':') + 1)..]) : (part, "");
                switch (kind)
                {
                    case "general": x.ServeHeadCode("head_code_linux", json); break;
                    // Encrypted with the client's key but published through plain Serve, so the
                    // missing signature is what makes the client ignore it.
                    case "general-unsigned": x.Serve("head_code_linux", Encoding.ASCII.GetBytes(VeskFramework.AES.AESEncryptStringToBase64(json, Game.HeadCodeAESKey))); break;
                    case "special": x.ServeHeadCode("head_code_linux_sp", json); break;
                    case "special-404": x.Server.Faults.Add(new FaultRule("/head_code_linux_sp") { StatusCode = 404 }); break;
                }
            }
        });
        var game = h.Boot();
        h.StepUntil(() => h.Milestones.Contains("headcode_finish"));
        Assert.Equal((patching, luaCode), (GameConst.HeadCodePatchEnable, GameConst.LuaHeadCode));
        // A missing special code does not fall back to the general one, unlike a special code for
        // another version: the general file is served here but must not even be asked for.
        if (served.StartsWith("special-404", StringComparison.Ordinal))
            Assert.DoesNotContain("/head_code_linux", h.Server.Requests);
        _ = game;
    }

    [Fact]
    public void The_tester_marker_gives_a_suffix_or_the_intranet_switch()
    {
        using var env = new Tarn.Client.Tests.Assets.LoaderEnvironment();
        try
        {
            GameConst.ForceIntranet = false;
            Assert.Equal("", Game.getPostfix());
            // The marker is compared exactly. With a line break after it the text is handed back
            // unchanged as an ordinary suffix; without one it gives an empty suffix and turns the
            // switch on.
            env.WritePersistent(Game.POSTFIX_FILE, Encoding.UTF8.GetBytes("INTARNET\n"));
            Assert.Equal("INTARNET\n", Game.getPostfix());
            Assert.False(GameConst.ForceIntranet);
            env.WritePersistent(Game.POSTFIX_FILE, Encoding.UTF8.GetBytes("INTARNET"));
            Assert.Equal("", Game.getPostfix());
            Assert.True(GameConst.ForceIntranet);
            Assert.Equal("http://10.0.0.2:8080/pub/vesk/pl/android/", Game.GetIntranetPubPatchUrl());
        }
        finally
        {
            // The flag is static and would outlive a failed assertion, so it is reset in any case.
            GameConst.ForceIntranet = false;
        }
    }

    [Theory]
    [InlineData(1, "tarn-tester!", "two")]
    [InlineData(1, "wrong reply!", "")]
    [InlineData(3, "tarn-tester!", "")]
    public async Task The_click_switch_applies_a_prepared_suffix_only_after_the_check(int rightClicks, string reply, string expected)
    {
        await using var h = await new StartupHarness().StartAsync(x => x.Serve("check", Encoding.ASCII.GetBytes(reply)));
        Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
        h.Boot();
        // Even on the publisher channel the check is made.
        MevTypeSDK.SetChannelID("dornell");
        var door = new SceneObject("door").AddComponent<BackDoor>();
        // The right clicks count as a zero-based index into this list: one click picks "two", and
        // three point past its end and pick nothing.
        door.TriggerLimit = ["one", "two"];
        door.url1 = h.Url + "/check";
        // A time-out far beyond the frames below, so a slow reply on a busy machine cannot end the check.
        door.timeout = 60;
        for (var i = 0; i < rightClicks; i++)
            door.OnRightClick();
        door.OnLeftClick();
        // The left click resets the counter at once, before the reply is in.
        Assert.Equal(0, door.rightClickCounter);
        // With three right clicks nothing is selected, so the second condition ends the wait
        // without a request.
        h.StepUntil(() => h.Server.Requests.Contains("/check") || rightClicks >= 2, 2000);
        if (expected.Length > 0)
        {
            h.StepUntil(() => GameConst.PatchPostfix == expected, 2000);
        }
        else
        {
            // Give the reply time to arrive (paced frames), then check it changed nothing.
            var frames = 0;
            // The condition counts its own evaluations, which turns StepUntil into a paced wait of
            // about 300 frames.
            h.StepUntil(() => ++frames > 300);
        }
        Assert.Equal(expected, GameConst.PatchPostfix);
    }
}
