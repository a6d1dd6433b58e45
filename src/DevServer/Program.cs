// Verb dispatcher of the local back end; each service adds its verb here.
return args.Length > 0 && args[0] == "content"
    ? DevServer.Content.ContentHostProgram.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: DevServer content [--root folder] [--port n] [--bind address]");
    return 2;
}
