/*
 * Covers three unrelated helpers of the channel kit: XML reading and writing, permission answers
 * and a shared value holder. The XML tests depend on Application.dataRoot, a static setting that
 * the constructor points at a fresh path and Dispose clears again.
 */
using KrelSDK;
using TarnEngine;
using TypeSDKTool;

namespace Client.Tests.Platform;

/// <summary>The channel kit's small tools: XML files below the package's data folder, the iOS permission twin, shared values.</summary>
public sealed class ChannelToolTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder appears when a test writes into it, which is why
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarn-xml-" + Guid.NewGuid().ToString("N"));

    public ChannelToolTests() => Application.dataRoot = root;

    public void Dispose()
    {
        Application.dataRoot = null!;
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    [Fact]
    public void The_sample_document_is_written_once_and_read_back_below_the_data_folder()
    {
        // A missing file reads as null, not as an exception, with either way of giving the path.
        Assert.Null(XmlTool.readXML(Path.Combine(root, "missing.xml")));
        Assert.Null(XmlTool.readXMLBelowAsster("/Type_mev/recourse/my.xml"));

        // Has to create the parent folders as well, since nothing below root exists yet.
        XmlTool.createTestXML();
        var doc = XmlTool.readXMLBelowAsster("/Type_mev/recourse/my.xml");
        var elms = doc!.SelectSingleNode("/root/elms")!;
        Assert.Equal(("0", "naa"), (elms.Attributes!["ID"]!.Value, elms.Attributes["name"]!.Value));
        Assert.Equal("ele1_value", elms.SelectSingleNode("ele1")!.InnerText);
        var ele2 = elms.SelectSingleNode("ele2")!;
        Assert.Equal(("ele2_value", "1"), (ele2.InnerText, ele2.Attributes!["index"]!.Value));

        // An existing file is left as it is.
        var path = Application.dataPath + "/Type_mev/recourse/my.xml";
        File.WriteAllText(path, "<kept/>");
        XmlTool.createTestXML();
        Assert.Equal("kept", XmlTool.readXML(path)!.DocumentElement!.Name);
    }

    [Fact]
    public void The_ios_permission_twin_always_answers_not_determined()
    {
        ISN_PermissionManager.RequestPermission("android.permission.CAMERA");
        ISN_PermissionManager.SetRationale("android.permission.CAMERA", "to scan");
        // Neither the request nor the rationale changes the answer, which stays 0.
        Assert.Equal(0, ISN_PermissionManager.GetPermissionState("android.permission.CAMERA"));
    }

    [Fact]
    public void A_wrapped_value_is_shared_by_every_closure_that_holds_it()
    {
        // Both lambdas capture the same wrapper object, so the two increments take 1 to 3 and the
        // reader sees it.
        var shared = new RefWrapper<int>(1);
        Action bump = () => shared.Value++;
        Func<int> read = () => shared.Value;
        bump();
        bump();
        Assert.Equal(3, read());
    }
}
