namespace Corvane.Bench.Download;

/// <summary>
/// The yardstick of the download figures: the least a .NET program does for the same job. One HttpClient
/// fetches each file of the list in turn and copies its body to disk, with no engine, no checks, no
/// warm-up. It runs in this executable, so it has the fetching process's runtime settings and build.
/// </summary>
internal static class PlainFetch
{
    public const string Verb = "plain-fetch";

    /// <summary>Arguments: base address, output folder, list file ("name size crc" a line). Returns the exit code.</summary>
    public static int Run(string[] args)
    {
        try
        {
            var baseUrl = args[0].TrimEnd('/') + "/";
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false });
            var buffer = new byte[1 << 20];
            foreach (var line in File.ReadLines(args[2]))
            {
                var name = line.Split(' ')[0];
                using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + name);
                using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                using var body = response.Content.ReadAsStream();
                using var file = new FileStream(Path.Combine(args[1], name), FileMode.Create, FileAccess.Write, FileShare.None, 0);
                int n;
                while ((n = body.Read(buffer, 0, buffer.Length)) > 0) file.Write(buffer, 0, n);
            }
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
