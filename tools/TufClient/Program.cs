using ReleaseFormat.Trust;

namespace TufClient;

/// <summary>
/// The TUF conformance suite's command-line client (init, refresh, download), a front over the
/// launcher's own trust code: exit 0 when the command fully succeeded, 1 otherwise.
/// </summary>
public static class Program
{
    /// <summary>Runs one command.</summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var command = ClientCommand.Parse(args);
            await command.RunAsync(CancellationToken.None);
            return 0;
        }
        catch (TrustException e)
        {
            Console.Error.WriteLine($"tuf-client: refused ({e.Failure}): {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("tuf-client: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("tuf-client: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("tuf-client: " + e.Message);
            return 1;
        }
    }
}
