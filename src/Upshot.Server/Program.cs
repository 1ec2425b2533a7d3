using Upshot.Server;

var app = ServerApp.Build(args);
await app.RunAsync();

/// <summary>The entry point, named so the tests' host factory can find it.</summary>
public partial class Program;
