using Corvane.Bench.Download;
using Corvane.Engine;

// Downloads from nginx on loopback with the launcher's download manager:
//   throttle   the default throttle on a 20 MB file (cap 2048000 B/s)
//   speed      throttle switched off against curl, same files, same server, side by side
//   memory     peak resident memory of a fresh process fetching a 200 MB file
//   sha256     a 100 MB file with its size and SHA-256 checked before the rename, beside the same without
// Usage: dotnet run -c Release --project bench/Download [work-dir] [rounds] [parts: throttle,speed,memory,sha256]
//        (internal) memory <base-url> <work-dir>
//        (internal) fetch <base-url> <out-dir> <connections> <list-file>: the fresh fetching process of bench/compare's download figures
//        (internal) plain-fetch <base-url> <out-dir> <list-file>: the plain HttpClient program beside it

// The plain program branches off first, so it loads nothing of the bench either.
if (args.Length > 0 && args[0] == PlainFetch.Verb) return PlainFetch.Run(args[1..]);
// The fetching process branches off before anything else is loaded. The launcher starts the HTTP stack's
// warm-up on its splash, long before its first download; a process that only downloads starts it first
// thing, so it runs beside the engine's set-up.
if (args.Length > 0 && args[0] == FetchChild.Verb)
{
    _ = HttpWarmUp.Start();
    return FetchChild.Run(args[1..]);
}
return BenchRun.Run(args);
