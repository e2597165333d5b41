using TarnEngine;

namespace KrelSDK;

/// <summary>The busy indicator: the template carries its animation, the node only shows and hides it.</summary>
public sealed class LinkingDialog : DialogCreatorBase
{
    private LinkingDialog()
    {
    }

    public static UIBase GetDialog(SceneObject? paramDialog) => new(paramDialog, null, null, null, null);
}
