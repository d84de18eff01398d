// The ceiling of the game server's stack on this machine: the same host and Kestrel settings, one POST route
// answering a constant, no token, no database. Measured by the load generator's balance scenario.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddCommandLine(args);
builder.WebHost.UseKestrelHttpsConfiguration();
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var app = builder.Build();
app.MapPost("/getUserBalance", () => Results.Text("{\"balance\":\"0\"}", "application/json; charset=utf-8"));
app.Run();
