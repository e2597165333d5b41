/*
 * Runs the demo without a window and checks that its login button opens the account dialogs. The
 * constructor steps the demo until its status text invites a press, so the test starts with the
 * panel loaded. Dispose also resets KrelSDKAccount, whose static state would otherwise outlive the
 * test.
 */
using Client.Tests.UI;
using KrelSDK;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.UI;

namespace Tarn.Client.Tests.Account;

/// <summary>The demo window's login button, in the built package.</summary>
public sealed class DemoLoginButtonTests : IDisposable
{
    private readonly DemoRun _run = new(new HeadlessHost(new RaylibGlyphRasteriser()));

    public DemoLoginButtonTests() =>
        _run.StepUntil(() => _run.Control<Text>("Panel/Status").text == "Press the button");

    public void Dispose()
    {
        _run.Dispose();
        KrelSDKAccount.Reset();
    }

    [Fact]
    public void The_login_button_opens_the_account_dialogs_through_the_in_house_bridge()
    {
        // The start-up object initialises the channel SDK before the game's windows open.
        MevTypeSDK.InitSDK();
        Assert.Equal("Log in", _run.Control<Text>("Panel/LoginButton/Label").text);
        _run.Control<Button>("Panel/LoginButton").onClick.Invoke();
        _run.Step(2);
        var status = _run.Control<Text>("Panel/Status").text;
        // The status text and the log lines go into the failure message, as a headless run shows
        // nothing else to go by.
        Assert.True(DialogManager.Instance.CurrentDialogs.Count > 0, status + "\n" + string.Join("\n", _run.Logs.Select(l => l.Message)));
    }
}
