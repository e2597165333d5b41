/*
 * Turns the command line into a BuildOptions and hands it to Builder.Run, with standard output as
 * the log. A bad command line ends with exit code 2 before the builder starts, a build that fails
 * with one of the caught exception types gives 1, and success gives 0. Messages for both failures
 * go to standard error.
 */
using System.Globalization;
using Tarn.ContentBuilder;

const string Usage = """
usage: ContentBuilder --content DIR --out DIR [options]
  --cache FILE         build record (default: beside --out, OUT.buildcache.json)
  --revision N         content revision of the package (default 1)
  --download URL       patch server base address written into patch_version (default http://127.0.0.1:8642)
  --font FILE          CJK font copied in as fonts/<name> (default the wqy-microhei font; "" for none)
  --signing-key FILE   private patch-signing key (default $TARN_PATCH_SIGNING_KEY, else
                       $XDG_CONFIG_HOME/tarn/patch-signing.pem; generated on first use)
  --revision2 DIR      second content revision (files replacing or adding to --content):
                       also write the patch tree for the development server
  --patch-out DIR      where the patch tree goes (default: "patch" beside --out)
""";

// Read only for its Font, Revision and Download, which hold when the option is absent; its empty
// Content and Out go no further.
var defaults = new BuildOptions { Content = "", Out = "" };
string? content = null, output = null, cache = null, signingKey = null, revision2 = null, patchOut = null;
var font = defaults.Font;
var revision = defaults.Revision;
var download = defaults.Download;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value so the loop does not take it for an option: with "--out x" at 0, i
    // becomes 1 and the loop goes on at 2. The value is not inspected, so "--out --cache" makes
    // "--cache" the output.
    string Next() => i + 1 < args.Length ? args[++i] : throw new BuildException("missing value after " + args[i] + "\n" + Usage);
    try
    {
        switch (args[i])
        {
            case "--content": content = Next(); break;
            case "--out": output = Next(); break;
            case "--cache": cache = Next(); break;
            // NumberStyles.None admits digits only: "-1" or " 1" raises FormatException and
            // 2147483648 OverflowException, both caught below, while 0 is accepted.
            case "--revision": revision = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--download": download = Next(); break;
            case "--font": font = Next(); break;
            case "--signing-key": signingKey = Next(); break;
            case "--revision2": revision2 = Next(); break;
            case "--patch-out": patchOut = Next(); break;
            default: throw new BuildException("unknown option " + args[i] + "\n" + Usage);
        }
    }
    catch (Exception e) when (e is BuildException or FormatException or OverflowException)
    {
        await Console.Error.WriteLineAsync("content: " + e.Message);
        return 2;
    }
}
if (content is null || output is null)
{
    await Console.Error.WriteLineAsync(Usage);
    return 2;
}

var options = new BuildOptions
{
    Content = content,
    Out = output,
    Cache = cache,
    Revision = revision,
    Download = download,
    Font = font,
    SigningKey = signingKey,
    Revision2 = revision2,
    PatchOut = patchOut,
};
try
{
    Builder.Run(options, Console.Out);
    return 0;
}
catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or InvalidDataException)
{
    await Console.Error.WriteLineAsync("content: " + e.Message);
    return 1;
}
