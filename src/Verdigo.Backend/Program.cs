using System.Runtime.InteropServices;

namespace Verdigo.Backend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        BackendOptions options;
        try
        {
            options = BackendOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message + "\n" + BackendOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BackendOptions.Usage);
            return 0;
        }

        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
        await using (server)
        {
            // The stop is the server's own (commit what was read, close each connection), not the host's.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
            Console.WriteLine("Gateway " + server.GatewayUrl + ", counts at " + new Uri(server.Address, "/stats") +
                ", type data " + options.TypeDataPath + ", database " + server.StoreDescription);
            await server.WaitForShutdownAsync();

            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                server.RequestStop();
            }
        }
        return 0;
    }
}
