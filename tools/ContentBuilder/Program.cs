// Verb dispatcher: "build" packs content; other verbs (such as "sign") are added beside it.
using ContentBuilder;

return args.Length > 0 && args[0] == "build" ? BuildCommand.Run(args[1..]) : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuilder build [--content content] [--out build/content] [--key file.pem] [--settings settings.json] [--prune]");
    return 2;
}
