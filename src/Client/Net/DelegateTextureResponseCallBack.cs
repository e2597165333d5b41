using TarnEngine;

namespace KrelSDK;

/// <summary>Result of a texture request: the texture and no error text on success, else no texture and an error text.</summary>
public delegate void DelegateTextureResponseCallBack(ResponseCode code, Texture2D? tex, string? errorMsg);
