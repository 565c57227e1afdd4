using System.Globalization;

namespace Corvane.EndToEnd.Tests.Faults;

/// <summary>The kill points, in seconds after the end of the splash, of the trials one world runs in turn.</summary>
internal sealed record KillPoints(double[] Seconds)
{
    public override string ToString() => "kills at " + string.Join(", ", Seconds.Select(s => s.ToString("0.000", CultureInfo.InvariantCulture) + " s after the splash"));
}
