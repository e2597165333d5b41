/// <summary>Shows its object when played and hides it when stopped.</summary>
public class SceneEffectPlayer : ScenePlayerBase
{
    public override void Play() => sceneObject.SetActive(true);

    public override void Stop() => sceneObject.SetActive(false);
}
