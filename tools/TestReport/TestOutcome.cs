namespace Tarn.TestReport;

/// <summary>One test's result as a results file records it.</summary>
internal sealed record TestOutcome(string Name, string Outcome, string Message, string StackTrace, string Run);
