/*
 * Checks that UIGrey greys images by swapping between two paired materials, where the plain one
 * comes from GreyMaterialSource and the grey one carries GrayKeyword.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

public sealed class GreyLookTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly Material shared = new(Shader.Find("UI/Default")!) { name = "grey capable" };

    public GreyLookTests() => UIGrey.State.GreyMaterialSource = () => shared;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Grey_and_back_returns_the_material_of_before_and_repeats_change_nothing()
    {
        var img = new SceneObject("img").AddComponent<Image>();

        UIGrey.SetImageGrey(img, 1);
        var grey = img.material!;
        Assert.True(grey.IsKeywordEnabled(UIGrey.GrayKeyword));
        // The lookup works in both directions: shared gives the grey material here, and the grey
        // material gives shared back below.
        Assert.Same(grey, UIGrey.GetGreySwitchMaterial(shared));
        UIGrey.SetImageGrey(img, 1);
        Assert.Same(grey, img.material);

        UIGrey.SetImageGrey(img, 0);
        Assert.Same(shared, img.material);
        Assert.Same(shared, UIGrey.GetGreySwitchMaterial(grey));
        UIGrey.SetImageGrey(img, 0);
        Assert.Same(shared, img.material);
        // The keyword sits on a separate material, so shared stays plain for other images that use
        // it.
        Assert.False(img.material!.IsKeywordEnabled(UIGrey.GrayKeyword));
    }

    [Fact]
    public void Object_grey_reaches_inactive_images()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform);
        // Inactive before the greying, so a search of active children only would miss the image.
        child.SetActive(false);
        var img = child.AddComponent<Image>();

        UIGrey.SetObjectGray(root, 1);
        Assert.True(img.material!.IsKeywordEnabled(UIGrey.GrayKeyword));
    }
}
