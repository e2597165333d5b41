using Tarn.TestReport;

// Prints every failed test with its message and where in the test it failed, the skipped tests with
// their reasons and the runs that broke off, then one closing line. Exits 1 when anything failed.
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: TestReport RESULTS_FOLDER (the folder of the runs' .trx files)");
    return 2;
}

var files = Directory.GetFiles(args[0], "*.trx").Order(StringComparer.Ordinal).Select(ResultsFile.Load).ToList();
var tests = files.SelectMany(f => f.Tests).ToList();
var failed = tests.Where(t => t.Outcome is not ("Passed" or "NotExecuted")).ToList();
var skipped = tests.Where(t => t.Outcome == "NotExecuted").ToList();

foreach (var t in failed)
{
    Console.WriteLine($"FAILED {t.Name} [{t.Run}]");
    foreach (var line in t.Message.TrimEnd().Split('\n'))
        Console.WriteLine("  " + line.TrimEnd('\r'));
    foreach (var frame in Report.TestFrames(t.StackTrace))
        Console.WriteLine("  " + frame);
    Console.WriteLine();
}

foreach (var t in skipped)
    Console.WriteLine($"skipped {t.Name} [{t.Run}]: {t.Message}");

var runErrors = files.SelectMany(f => f.RunErrors.Select(e => (f.Run, Error: e))).ToList();
foreach (var (run, error) in runErrors)
    Console.WriteLine($"RUN ERROR [{run}]: {error}");

Console.WriteLine($"tests: {tests.Count(t => t.Outcome == "Passed")} passed, {failed.Count} failed, {skipped.Count} skipped");
return failed.Count > 0 || runErrors.Count > 0 ? 1 : 0;
