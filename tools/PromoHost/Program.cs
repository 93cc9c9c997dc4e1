/*
 * Reads the port and folder, starts a PromoServer and blocks the main thread while the server
 * answers on its own tasks. Bad arguments return 2 and a missing folder returns 3.
 */
using System.Globalization;
using PromoHost;
using Platform.Assets;

// Serves assets/streaming/promo on 127.0.0.1 until Ctrl+C; the game takes the printed address with --promo-host.
int port = 8765;
string? root = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // NumberStyles.None takes digits only, so "+80" falls through to the usage message. Port 0
        // makes the server pick a free one, which is why the address printed later comes from
        // server.Host.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--folder" when i + 1 < args.Length:
            root = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: PromoHost [--port N] [--folder DIR]   (default: port 8765, assets/streaming/promo)");
            return 2;
    }
}
root ??= Resources.LocateAssetRoot() is { } assets ? Path.Combine(assets, "streaming", "promo") : null;
if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine("no promo folder found: run from the checkout or give --folder");
    return 3;
}
using var server = PromoServer.Start(root, port);
Console.WriteLine($"serving {root} at {server.Host}  (play: dotnet run --project src/app -- --scene promo --promo-host {server.Host})");
using var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Stops the runtime from ending the process at once, so Wait returns and the using
    // declarations dispose the server.
    e.Cancel = true;
    done.Set();
};
done.Wait();
return 0;
