namespace ContentBuilder;

public static class Program
{
    /// <summary>
    /// ContentBuilder &lt;source folder&gt; &lt;output folder&gt; [--bundle NAME]...: 0 when every bundle was
    /// written, 1 on content errors. With --bundle only the named bundles are built (the application
    /// package carries the patcher's own bundle this way).
    /// ContentBuilder gen-sounds &lt;folder&gt;: writes the generated sample sounds.
    /// </summary>
    public static int Main(string[] args)
    {
        var only = new List<string>();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--bundle" && i + 1 < args.Length) only.Add(args[++i].ToLowerInvariant());
            else rest.Add(args[i]);
        }
        args = [.. rest];
        if (args.Length == 2 && args[0] == "gen-sounds")
        {
            Console.WriteLine("Wrote " + Sound.SoundGenerator.WriteAll(args[1]).Count + " sounds to " + args[1]);
            return 0;
        }
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: ContentBuilder <source folder> <output folder> [--bundle data/NAME]...");
            return 2;
        }
        if (!Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("content folder not found: " + args[0]);
            return 1;
        }
        ComponentTypes.RegisterAll();
        var builder = new Builder();
        var bundles = builder.Collect(args[0], only.Count > 0 ? only : null);
        Models.GeneratedContent.AddTo(bundles);
        if (only.Count > 0)
        {
            foreach (var name in bundles.Keys.Where(b => !only.Contains(b)).ToList()) bundles.Remove(name);
            foreach (var name in only)
                if (!bundles.ContainsKey(name)) builder.Fail(name + ": no content makes this bundle");
        }
        if (builder.Errors.Count > 0)
        {
            foreach (var e in builder.Errors) Console.Error.WriteLine("error: " + e);
            Console.Error.WriteLine(builder.Errors.Count + " content error(s); no bundles written.");
            return 1;
        }
        var files = Builder.Write(bundles, args[1]);
        Console.WriteLine("Wrote " + files.Count + " bundles (" + bundles.Values.Sum(l => l.Count) + " assets) to " + args[1]);
        return 0;
    }
}
