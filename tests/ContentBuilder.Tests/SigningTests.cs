using System.Security.Cryptography;
using Tarn.Patching;

namespace Tarn.ContentBuilder.Tests;

public sealed class SigningTests : IDisposable
{
    private const string B = "bundles/linux/";
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("patch_version")]
    [InlineData("patch_info")]
    [InlineData("cur_files_info.txt")]
    public void The_build_verifies_and_one_changed_byte_or_a_missing_signature_does_not(string file)
    {
        _fx.Build();
        var folder = Path.Combine(_fx.Out(), B);
        var key = File.ReadAllText(Path.Combine(folder, PatchSignature.PublicKeyFileName));
        var data = File.ReadAllBytes(Path.Combine(folder, file));
        var signature = File.ReadAllBytes(Path.Combine(folder, PatchSignature.SignatureFileFor(file)));

        Assert.True(PatchSignature.Verify(key, data, signature));
        foreach (var at in new[] { 0, data.Length / 2, data.Length - 1 })
        {
            var changed = (byte[])data.Clone();
            changed[at] ^= 0x01;
            Assert.False(PatchSignature.Verify(key, changed, signature), "accepted a change at byte " + at);
        }
        var badSignature = (byte[])signature.Clone();
        badSignature[10] ^= 0x01;
        Assert.False(PatchSignature.Verify(key, data, badSignature));
        Assert.False(PatchSignature.Verify(key, data, []));
        Assert.False(PatchSignature.Verify(key, [.. data, (byte)'\n'], signature));

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(PatchSignature.Verify(PatchSignature.ExportPublicKeyPem(other), data, signature));
        Assert.False(PatchSignature.Verify("not a key", data, signature));
        Assert.False(PatchSignature.Verify(null, data, signature));
    }

    [Fact]
    public void The_key_is_made_once_for_its_owner_only_and_then_reused()
    {
        _fx.Build();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_fx.Key));
        var pem = File.ReadAllText(_fx.Key);
        var pub = File.ReadAllText(Path.Combine(_fx.Out(), B, PatchSignature.PublicKeyFileName));

        _fx.Build(_fx.Options("second"));
        Assert.Equal(pem, File.ReadAllText(_fx.Key));
        Assert.Equal(pub, File.ReadAllText(Path.Combine(_fx.Out("second"), B, PatchSignature.PublicKeyFileName)));
        Assert.DoesNotContain("PRIVATE", pub, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_key_lives_in_the_users_configuration_folder_unless_the_environment_names_one()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var env = Environment.GetEnvironmentVariable(SigningKeyStore.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(SigningKeyStore.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/cfg");
            Assert.Equal("/cfg/tarn/patch-signing.pem", SigningKeyStore.DefaultPath());
            Environment.SetEnvironmentVariable(SigningKeyStore.EnvironmentVariable, "/keys/k.pem");
            Assert.Equal("/keys/k.pem", SigningKeyStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Environment.SetEnvironmentVariable(SigningKeyStore.EnvironmentVariable, env);
        }
    }
}
