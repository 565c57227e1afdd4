using Corvane.Tools.Server;

namespace Corvane.Tools.Tests;

internal static class DevServerRecords
{
    /// <summary>
    /// The access records once every request has ended: a client can have the whole body before the
    /// server has written its record.
    /// </summary>
    public static IReadOnlyList<AccessRecord> Settled(this DevServer server, int atLeast = 1)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (server.ActiveRequests > 0 || server.Requests.Count < atLeast)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the server recorded {server.Requests.Count} request(s), not {atLeast}");
            Thread.Sleep(5);
        }
        return server.Requests;
    }
}
