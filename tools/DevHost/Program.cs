/*
 * Turns the command line into options, starts the server, prints the address of each host role and
 * the folders in use, then waits on a task that a signal completes. Parsing and listening have
 * separate catch blocks, so the exit code tells the outcomes apart: 0 for help or a normal stop, 2
 * for bad arguments, 1 when listening fails. Leaving the await using block disposes the server
 * before the last return.
 */
using System.Runtime.InteropServices;

namespace DevHost;

/// <summary>Runs the development hosts from the command line until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevHostOptions options;
        try
        {
            options = DevHostOptions.Parse(args);
        }
        catch (HelpRequestedException)
        {
            Console.Out.WriteLine(DevHostOptions.Usage);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DevHostOptions.Usage);
            return 2;
        }

        DevHostServer server;
        try
        {
            server = await DevHostServer.StartAsync(options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"DevHost could not listen: {e.Message}");
            return 1;
        }

        await using (server)
        {
            foreach (var role in Enum.GetValues<HostRole>())
                Console.Out.WriteLine($"DevHost {role,-20} {server.BaseOf(role)}");
            Console.Out.WriteLine($"DevHost resources from {options.ResourceRoot}");
            Console.Out.WriteLine($"DevHost uploads to {server.UploadFolder}");
            if (options.JournalFile != null)
                Console.Out.WriteLine($"DevHost journal in {options.JournalFile}");

            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Cancelling the default action keeps the process alive, so the wait below can end
                // and the server is disposed. TrySetResult tolerates a second signal, where
                // SetResult would throw.
                e.Cancel = true;
                stop.TrySetResult();
            };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.TrySetResult();
            });
            await stop.Task;
            Console.Out.WriteLine("DevHost stopping");
        }

        return 0;
    }
}
