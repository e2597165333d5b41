/*
 * Runs each rule of LayerRules twice. One theory checks the real assembly, the other checks that
 * the rule can fail at all, by compiling an assembly for each forbidden entry and expecting a
 * violation. Both go through ReferenceChecker.
 */
namespace Tarn.Architecture.Tests;

public sealed class LayerTests
{
    /// <summary>Every rule of the table, so a rule added there is checked without more ado.</summary>
    public static TheoryData<string> Rules => [.. LayerRules.ByName.Keys];

    [Theory]
    [MemberData(nameof(Rules))]
    public void Built_assemblies_keep_the_layer_arrows(string rule)
    {
        var r = LayerRules.ByName[rule];
        var path = Path.Combine(AppContext.BaseDirectory, r.Assembly + ".dll");
        // Without this check a missing build output would surface as a file exception, not as a
        // named cause.
        Assert.True(File.Exists(path), $"{path} was not built beside the tests");

        var violations = ReferenceChecker.Violations(path, r.Forbidden);

        Assert.True(violations.Count == 0, $"{r.Assembly} breaks '{rule}':\n  " + string.Join("\n  ", violations));
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_fails_when_crossed(string rule)
    {
        var r = LayerRules.ByName[rule];
        // Entries are tried one by one, so that an entry which matches nothing cannot hide behind
        // another of the same rule.
        foreach (var forbidden in r.Forbidden)
        {
            using var image = Crossing.Compile(r.Assembly, forbidden);

            var violations = ReferenceChecker.Violations(image, r.Forbidden);

            Assert.True(violations.Count > 0, $"an assembly that reaches {forbidden} passes '{rule}'");
        }
    }
}
