namespace Tarn.Client.Tests;

/// <summary>
/// Tests that set client statics still process-wide, each listed in the architecture tests' list of
/// statics not yet moved into the client world, run alone until those statics move: the account
/// core, dialogs and protected store (<c>KrelSDKAccount</c>, <c>KrelSDKAccountCore</c>,
/// <c>DialogCenter</c>, <c>KrelUtils</c>), the channel bridges (<c>KrelSDKAccountSeam</c>,
/// <c>JavaBridge</c>), the entity root and battle grid (<c>EntityFactory</c>, <c>CharacterAux</c>),
/// the out-log board (<c>VeskOutLog</c>, <c>Log</c>'s events), the weather object
/// (<c>WeatherSystem.weatherResObj</c>), the touch dispatcher's navigation bounds and joystick
/// (<c>TouchDelegate</c>), the emoji index (<c>EmojiText.EmojiIndex</c>), the native helper registry
/// (<c>JavaBridge.Registry</c>), the web view's screen rectangle (<c>DesktopWebView</c>), and the
/// effect time scale and the call counter, which are script-visible static fields and a
/// process-wide measuring seam.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
    public const string Name = "Process-wide client statics";
}
