namespace TarnEngine;

/// <summary>A component on an animator's object that sets look-at goals in the IK pass of each IK layer.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}
