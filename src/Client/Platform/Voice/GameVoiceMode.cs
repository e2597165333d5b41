/*
 * Names the voice modes; GameVoiceStratGCloudVoice.SetMode maps script numbers to them.
 */
namespace KrelSDK;

public enum GameVoiceMode
{
    RealTime = 0,
    Messages = 1,
    Translation = 2,
}
