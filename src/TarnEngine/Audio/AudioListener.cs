namespace TarnEngine;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are attenuated and panned from its
/// position. While no listener is active and enabled nothing is heard. <see cref="volume"/> is the
/// master volume of everything.
/// </summary>
public class AudioListener : Behaviour
{
    private bool listed;

    public static float volume
    {
        get => EngineWorld.Current.audio.masterVolume;
        set => EngineWorld.Current.audio.masterVolume = System.Math.Clamp(value, 0f, 1f);
    }

    internal override void HandleActivated()
    {
        base.HandleActivated();
        if (!listed)
        {
            listed = true;
            AudioSystem.Add(this);
        }
    }

    internal override void HandleDestroying()
    {
        if (listed)
        {
            listed = false;
            AudioSystem.Remove(this);
        }
        base.HandleDestroying();
    }
}
