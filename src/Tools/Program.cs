namespace Corvane.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("corvane: content tool and dev server for the launcher (commands arrive in a later release)");
        return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
    }
}
