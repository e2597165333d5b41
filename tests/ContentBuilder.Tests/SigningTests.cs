/*
 * Covers patch signatures and the signing key behind them. A build signs its files with a private
 * key, which it creates at the configured path if none exists, and puts the public key beside
 * them. Verify must accept a file only with the right key, kind, revision and exact bytes, and
 * answer false otherwise. The remaining tests check the key file's permissions, its reuse by later
 * builds and its default location.
 */
using System.Security.Cryptography;
using Tarn.Patching;

namespace Tarn.ContentBuilder.Tests;

public sealed class SigningTests : IDisposable
{
    private const string B = "bundles/linux/";
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("patch_version", PatchSignature.VersionRecord)]
    [InlineData("patch_info", PatchSignature.FileList)]
    [InlineData("cur_files_info.txt", PatchSignature.InstalledFiles)]
    public void The_build_verifies_only_as_its_own_kind_and_revision_and_one_changed_byte_or_a_missing_signature_does_not(string file, string kind)
    {
        _fx.Build();
        var folder = Path.Combine(_fx.Out(), B);
        var key = File.ReadAllText(Path.Combine(folder, PatchSignature.PublicKeyFileName));
        var data = File.ReadAllBytes(Path.Combine(folder, file));
        var signature = File.ReadAllBytes(Path.Combine(folder, PatchSignature.SignatureFileFor(file)));

        // A plain build is revision 1; this positive check gives the refusals below their meaning,
        // as each changes one thing from it.
        Assert.True(PatchSignature.Verify(key, kind, 1, data, signature));
        // A valid signature is no use as another revision or another kind of file (a replay).
        Assert.False(PatchSignature.Verify(key, kind, 2, data, signature));
        Assert.False(PatchSignature.Verify(key, kind, 0, data, signature));
        // Picks a kind that differs from the one under test: the file list is tried as a version
        // record, and the others as a file list.
        Assert.False(PatchSignature.Verify(key, kind == PatchSignature.FileList ? PatchSignature.VersionRecord : PatchSignature.FileList, 1, data, signature));
        // Flips one bit in the first, middle and last byte, so a check covering only part of the
        // data would be caught.
        foreach (var at in new[] { 0, data.Length / 2, data.Length - 1 })
        {
            var changed = (byte[])data.Clone();
            changed[at] ^= 0x01;
            Assert.False(PatchSignature.Verify(key, kind, 1, changed, signature), "accepted a change at byte " + at);
        }
        var badSignature = (byte[])signature.Clone();
        // The length stays the same, so the refusal has to come from the signature's value.
        badSignature[10] ^= 0x01;
        Assert.False(PatchSignature.Verify(key, kind, 1, data, badSignature));
        Assert.False(PatchSignature.Verify(key, kind, 1, data, []));
        Assert.False(PatchSignature.Verify(key, kind, 1, [.. data, (byte)'\n'], signature));

        // A well-formed key on a named curve, but not the one that signed.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(PatchSignature.Verify(PatchSignature.ExportPublicKeyPem(other), kind, 1, data, signature));
        // An unreadable or null key must give false, not an exception.
        Assert.False(PatchSignature.Verify("not a key", kind, 1, data, signature));
        Assert.False(PatchSignature.Verify(null, kind, 1, data, signature));
    }

    [Fact]
    public void A_kind_that_could_move_bytes_between_the_statement_and_the_data_is_refused()
    {
        // A line break in the kind could let one signed text be read as two different pairs of
        // kind and revision. Sign refuses such a kind by throwing, while Verify answers false.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<ArgumentException>(() => PatchSignature.Sign(key, "patch_info\n2", 1, [1]));
        var signature = PatchSignature.Sign(key, PatchSignature.FileList, 2, "x"u8);
        Assert.False(PatchSignature.Verify(PatchSignature.ExportPublicKeyPem(key), "patch_info\n2", 1, "x"u8, signature));
    }

    [Fact]
    public void A_signing_key_others_can_read_is_used_with_a_warning()
    {
        // Unix file modes can't be set on Windows, where the call would throw.
        if (OperatingSystem.IsWindows())
            return;
        // This build creates the key. The next one finds it private to its owner and must stay
        // silent, so it has to run before the mode is widened.
        _fx.Build();
        using var quiet = new StringWriter();
        Builder.Run(_fx.Options("again"), quiet);
        Assert.DoesNotContain("warning", quiet.ToString(), StringComparison.Ordinal);

        File.SetUnixFileMode(_fx.Key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var log = new StringWriter();
        // The build still completes with the shared key; only the log tells of it.
        Builder.Run(_fx.Options("shared"), log);
        Assert.Contains("content: warning: the patch-signing key " + Path.GetFullPath(_fx.Key) + " can be read or written by other users", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_is_made_once_for_its_owner_only_and_then_reused()
    {
        _fx.Build();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_fx.Key));
        var pem = File.ReadAllText(_fx.Key);
        var pub = File.ReadAllText(Path.Combine(_fx.Out(), B, PatchSignature.PublicKeyFileName));

        // Another output folder but the same key path, so equal private and public texts show the
        // key was loaded, not made again.
        _fx.Build(_fx.Options("second"));
        Assert.Equal(pem, File.ReadAllText(_fx.Key));
        Assert.Equal(pub, File.ReadAllText(Path.Combine(_fx.Out("second"), B, PatchSignature.PublicKeyFileName)));
        // A private key in PEM form has this word in its header line, so the published file must
        // not contain it.
        Assert.DoesNotContain("PRIVATE", pub, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_key_lives_in_the_users_configuration_folder_unless_the_environment_names_one()
    {
        // The variables are passed in: the test host's own environment is shared by every test.
        var variables = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = "/cfg" };
        // Names not in the dictionary give null, so the first call sees no key variable and falls
        // back to the configuration folder.
        string? Read(string name) => variables.GetValueOrDefault(name);
        Assert.Equal("/cfg/tarn/patch-signing.pem", SigningKeyStore.DefaultPath(Read));
        // The configuration folder is still set here, which shows that the key's own variable
        // takes precedence.
        variables[SigningKeyStore.EnvironmentVariable] = "/keys/k.pem";
        Assert.Equal("/keys/k.pem", SigningKeyStore.DefaultPath(Read));
    }
}
