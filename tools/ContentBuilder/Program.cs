// Content tools: verbs are added as they are built.
Console.Error.WriteLine("usage: ContentBuilder <verb> ...");
return 2;
