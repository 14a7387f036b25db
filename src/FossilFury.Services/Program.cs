using FossilFury.Services.Hosting;

// The services as a server: settings from appsettings.json, the environment (Services__Name) and the command line.
var app = ServiceHost.Build(args);
await app.RunAsync();
