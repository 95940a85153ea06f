using Backend;
using Microsoft.Extensions.Hosting;

// Settings come from backend.json beside the executable, then BACKEND_ environment variables, then the
// command line (--urls, --data-dir, --settings FILE, --provider Postgres, --connection-string ...).
await using var app = BackendApp.Create(args);
await app.StartAsync();
foreach (var address in BackendApp.Addresses(app))
    Console.WriteLine("Backend listening on " + address);
await app.WaitForShutdownAsync();
