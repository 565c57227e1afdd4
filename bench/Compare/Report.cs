using System.Globalization;

namespace Corvane.Bench.Compare;

/// <summary>The figures of one run, printed as they come and again as a summary at the end.</summary>
internal sealed class Report
{
    private readonly List<string> _summary = new();

    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);

    public void Section(string title)
    {
        Console.WriteLine();
        Console.WriteLine("== " + title);
    }

    public void Line(string text) => Console.WriteLine("  " + text);

    /// <summary>A figure that goes into the summary too.</summary>
    public void Figure(string text)
    {
        Line(text);
        _summary.Add(text);
    }

    public void PrintSummary()
    {
        Console.WriteLine();
        Console.WriteLine("== summary");
        foreach (var s in _summary) Console.WriteLine("  " + s);
    }

    public static double Median(IReadOnlyList<double> v) => v.Order().ElementAt(v.Count / 2);
}
