namespace Tarn.Platform.Gestures;

/// <summary>Receives one gesture event; the record is only valid during the call.</summary>
public delegate void GestureHandler(Gesture gesture);
