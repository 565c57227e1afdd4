namespace Corvane.Tools.Fleet;

/// <summary>One app version of one app id: how many distinct clients asked with it, in how many requests.</summary>
public sealed record FleetVersion(string AppId, string AppVersion, int Clients, int Requests)
{
    /// <summary>Per app id, the versions seen, oldest first where the versions read as numbers.</summary>
    public static IReadOnlyList<FleetVersion> Tally(IEnumerable<PreUpdateAsk> asks) =>
        asks.GroupBy(a => (a.AppId, a.AppVersion))
            .Select(g => new FleetVersion(g.Key.AppId, g.Key.AppVersion, g.Select(a => a.Client).Distinct(StringComparer.Ordinal).Count(), g.Count()))
            .OrderBy(v => v.AppId, StringComparer.Ordinal)
            .ThenBy(v => Version.TryParse(v.AppVersion, out var n) ? n : null)
            .ThenBy(v => v.AppVersion, StringComparer.Ordinal)
            .ToArray();
}
