// The local back end's entry point; the services it starts are added as they are built.
Console.WriteLine("DevServer: no services configured yet.");
