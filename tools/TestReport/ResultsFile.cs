using System.Xml.Linq;

namespace Tarn.TestReport;

/// <summary>A results file (.trx) of one test run: its tests' outcomes and the run's own errors, such as a crashed test host.</summary>
internal sealed class ResultsFile
{
    private static readonly XNamespace Ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";

    private ResultsFile(string run, List<TestOutcome> tests, List<string> runErrors)
    {
        Run = run;
        Tests = tests;
        RunErrors = runErrors;
    }

    /// <summary>The run's name: the file's name without its extension.</summary>
    public string Run { get; }

    public IReadOnlyList<TestOutcome> Tests { get; }

    public IReadOnlyList<string> RunErrors { get; }

    public static ResultsFile Load(string path)
    {
        var run = Path.GetFileNameWithoutExtension(path);
        XDocument doc;
        try
        {
            doc = XDocument.Load(path);
        }
        catch (System.Xml.XmlException e)
        {
            return new ResultsFile(run, [], [$"the results file {path} is not readable: {e.Message}"]);
        }

        var tests = new List<TestOutcome>();
        foreach (var result in doc.Descendants(Ns + "UnitTestResult"))
        {
            var error = result.Element(Ns + "Output")?.Element(Ns + "ErrorInfo");
            tests.Add(new TestOutcome(
                (string?)result.Attribute("testName") ?? "(unnamed test)",
                (string?)result.Attribute("outcome") ?? "",
                error?.Element(Ns + "Message")?.Value ?? SkipReason(result),
                error?.Element(Ns + "StackTrace")?.Value ?? "",
                run));
        }

        // xunit also reports each failed test as a run message; those are listed with the test already.
        var errors = doc.Descendants(Ns + "RunInfo")
            .Where(i => (string?)i.Attribute("outcome") == "Error")
            .Select(i => i.Element(Ns + "Text")?.Value.Trim() ?? "")
            .Where(t => t.Length > 0 && !(t.StartsWith("[xUnit.net ", StringComparison.Ordinal) && t.EndsWith("[FAIL]", StringComparison.Ordinal)))
            .ToList();
        return new ResultsFile(run, tests, errors);
    }

    // A skipped test's reason is written as its output.
    private static string SkipReason(XElement result) =>
        result.Element(Ns + "Output")?.Element(Ns + "StdOut")?.Value.Trim() ?? "";
}
