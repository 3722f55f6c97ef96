using ContentBuilder;

// ContentBuilder <content folder> <output folder> [--update <update folder>]: writes <output>/builtin and
// <output>/streaming; with an update folder also <output>/resserver, the newer version the resource server serves.
// The engine code it writes formats with logs its warnings through EngineLog: to this console.
Orrin.EngineLog.Output = Console.Out;
if (args.Length != 2 && !(args.Length == 4 && args[2] == "--update"))
{
    Console.Error.WriteLine("usage: ContentBuilder <content folder> <output folder> [--update <update folder>]");
    return 2;
}
try
{
    // The sample ships its bundles in the built-in package, in parts small enough that the first run unpacks several.
    // Part of them as LZ4 blocks (the "DeCompress" text names what is not).
    var result = new Builder(args[0], args[1], new PackageOptions(PartSize: 32 << 10, DeCompressText: Builder.SampleDeCompressText)).Build();
    Console.WriteLine($"ContentBuilder: {result.Bundles} bundles, {result.Rebuilt} rebuilt, {result.BuiltinFiles} built-in files -> {args[1]}");
    if (args.Length == 4)
    {
        var server = new ServerFolderBuilder(args[0], args[3], args[1]);
        Console.WriteLine($"ContentBuilder: {server.Build()} bundles for the resource server -> {server.ServerDir}");
    }
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine("ContentBuilder: error: " + e.Message);
    return 1;
}
