/*
 * Runs damaged copies of the example content through the real loader, one file damaged per round.
 * The test picks the file and passes its text through Mutate one to three times, then loads the
 * arena scene or, for build.yaml, reads the build list. Guard turns an unexpected exception into a
 * failure that names the seed and the damage, and AssertNamed checks that findings have a place.
 * One host serves the whole run, so a scene loaded in one round is the running scene of the next.
 */
using System.Globalization;
using System.Text;
using HoleDefence.Engine.Content;
using Xunit.Abstractions;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>
/// Random, seeded damage to the example content: lines deleted, swapped, doubled, re-indented or
/// corrupted; values replaced by wrong, huge, hostile or deeply nested ones; files cut short.
/// Every input must either load or fail with the loader's own report naming a file and a line,
/// and a failed load must leave the running scene as it was. CONTENT_FUZZ_ITERATIONS sets the
/// count (default 5,000); CONTENT_FUZZ_SEED the first seed.
/// </summary>
public class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Values that are wrong in different ways: 2147483648 is one above the int range,
    /// -9223372036854775809 one below the long range and 1e309 too large for a double. Others are
    /// paths that leave the content folder, references to the wrong kind of thing, or YAML syntax
    /// where a value belongs.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "~", "''", "[]", "{}", "-1", "0", "2147483648", "-9223372036854775809", "1e309", "NaN", ".inf", "-0",
        "3.5", "true", "yes", "null", "\"#GGHHII\"", "\"#FF00FF\"", "[1, 2, 3, 4, 5]", "[a, b]", "{x: 1, q: 2}",
        "../../etc/passwd", "/etc/passwd", "C:\\Windows\\win.ini", "~/secret", "assets/../../x.asset.yaml",
        "assets/Score.asset.yaml", "assets/Lives.asset.yaml", "templates/Grunt.template.yaml", "templates/Gun.template.yaml",
        "{template: templates/Grunt.template.yaml}", "{template: scenes/Arena.scene.yaml}", "{asset: assets/Score.asset.yaml}",
        "{object: Hero, index: 99}", "Hero", "Enemies/Grunt 1/Gun", "Nobody/Here", "art/hero.png", "art/none.png",
        "AllKinds", "Counter", "Links", "Target", "Emitter", "HookOrder", "Transform", "SceneObject", "Ping", "Add", "SetActive",
        "&anchor x", "*anchor", "!!binary aGk=", "!custom x", "|", ">", "%YAML 1.1", "---", "...", "@", "`", "\t",
        "[{target: Hero, component: Target, call: Add, arg: x}]", "[{target: Hero, call: Nope}]",
        "{euler: [0, 0]}", "{quaternion: [0, 0, 0, 0]}", "\"\\u0000\"", "\"\\uD800\"", "Ω≈ç√∫", "\u0001\u0002",
    ];

    /// <summary>
    /// Characters with a meaning in YAML. The newline among them can split a line in two, which
    /// shifts the numbers of the lines below.
    /// </summary>
    private const string YamlChars = ":-[]{}#'\"&*!|>%@`,? \t\\\n";

    [Fact]
    public void Damaged_example_content_loads_or_fails_with_the_loaders_own_report()
    {
        Fixture.Register();
        int iterations = int.TryParse(Environment.GetEnvironmentVariable("CONTENT_FUZZ_ITERATIONS"), out var n) ? n : 5_000;
        int firstSeed = int.TryParse(Environment.GetEnvironmentVariable("CONTENT_FUZZ_SEED"), out var s) ? s : 1;
        var originals = new FolderContentFiles(ExampleTests.Folder).AllFiles()
            .Where(f => f.EndsWith(".yaml", StringComparison.Ordinal))
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(ExampleTests.Folder, f)));
        // Sorted so that the file a seed picks does not depend on the order in which the folder is
        // listed.
        var names = originals.Keys.Order(StringComparer.Ordinal).ToArray();

        var host = new HeadlessHost();
        var project = ContentProject.Read(new FolderContentFiles(ExampleTests.Folder));
        project.Apply(host.Context);
        int loaded = 0, refused = 0, buildFiles = 0;
        for (int i = 0; i < iterations; i++)
        {
            int seed = firstSeed + i;
            // A generator per round lets a failing seed be replayed as the first seed of a
            // one-round run with the same damage. Adding or reordering draws changes what existing
            // seeds produce.
            var rng = new Random(seed);
            var files = new MemoryContentFiles(originals);
            // The originals hold YAML files alone, so the picture needs an entry of its own for
            // references to it to be found.
            files["art/hero.png"] = "image";
            var victim = names[rng.Next(names.Length)];
            var text = originals[victim];
            int mutations = 1 + rng.Next(3);
            var applied = new List<string>();
            for (int m = 0; m < mutations; m++) text = Mutate(text, rng, applied);
            files[victim] = text;

            if (victim == "build.yaml")
            {
                // the build list goes through its own reader; every fault still names a line
                buildFiles++;
                // No catch surrounds this call, so even a ContentException fails the test: reading
                // a build list has to return its faults in the report.
                var report = Guard(seed, victim, applied, () => ContentProject.Read(files).Report);
                AssertNamed(report, seed, victim, applied);
                continue;
            }
            // Taken anew in each scene round, because an earlier successful load may have replaced
            // the active scene.
            var before = SceneManager.GetActiveScene();
            int beforeCount = before.ObjectCount;
            try
            {
                Guard(seed, victim, applied, () => ContentLoader.LoadSceneFile(files, "scenes/Arena.scene.yaml", project.Settings));
                loaded++;
            }
            catch (ContentException e)
            {
                refused++;
                AssertNamed(e.Report, seed, victim, applied);
                Assert.Same(before, SceneManager.GetActiveScene());
                // The same scene object could still have gained or lost objects during a failed
                // load, so its count is compared too.
                Assert.Equal(beforeCount, before.ObjectCount);
            }
            // The log is static and grows with loads that run the hooks, so it is emptied every
            // 500 rounds; a build.yaml round skips this line.
            if (i % 500 == 0) HookOrder.Log.Clear();
        }
        output.WriteLine($"{iterations} inputs from seed {firstSeed}: {loaded} loaded, {refused} refused with a report, {buildFiles} build lists read");
        Assert.Equal(iterations, loaded + refused + buildFiles);
    }

    /// <summary>
    /// Lets the loader's own exception through for the caller to judge and fails the test on other
    /// exceptions. Assert.Fail throws, so the throw after it is there because the compiler wants
    /// each path to return or throw.
    /// </summary>
    private static T Guard<T>(int seed, string victim, List<string> applied, Func<T> run)
    {
        try { return run(); }
        catch (ContentException) { throw; }
        catch (Exception e)
        {
            Assert.Fail($"seed {seed}, {victim} ({string.Join("; ", applied)}): {e.GetType().Name} escaped: {e.Message}\n{e.StackTrace}");
            throw;
        }
    }

    private static void AssertNamed(ContentReport report, int seed, string victim, List<string> applied)
    {
        foreach (var d in report.Diagnostics)
            Assert.True(d.File.Length > 0 && d.Line >= 1 && d.Message.Length > 0,
                $"seed {seed}, {victim} ({string.Join("; ", applied)}): unplaced finding '{d}'");
    }

    /// <summary>
    /// Applies one kind of damage and adds a description to applied. Of 13 equally likely draws, 4
    /// and 5 share the hostile value, and 11 alone reaches the default. Most cases edit lines and
    /// join them at the end; 10 and 12 work on the raw text and return directly. Line numbers in
    /// the descriptions refer to the text as this call received it.
    /// </summary>
    private static string Mutate(string text, Random rng, List<string> applied)
    {
        var lines = text.Split('\n').ToList();
        // Split gives at least one element even for empty text, so the index is valid in the cases
        // that use it.
        int L() => rng.Next(Math.Max(1, lines.Count));
        switch (rng.Next(13))
        {
            case 0:
                if (lines.Count > 1) { int i = L(); lines.RemoveAt(i); applied.Add($"deleted line {i + 1}"); }
                break;
            case 1:
                {
                    // Both draws may give the same line; the swap then changes nothing but is
                    // still recorded.
                    int a = L(), b = L();
                    if (lines.Count > 1) (lines[a], lines[b]) = (lines[b], lines[a]);
                    applied.Add($"swapped lines {a + 1} and {b + 1}");
                    break;
                }
            case 2:
                { int i = L(); lines.Insert(i, lines[Math.Min(i, lines.Count - 1)]); applied.Add($"doubled line {i + 1}"); break; }
            case 3:
                {
                    int i = L();
                    var chars = lines[i].ToCharArray();
                    // The limit is drawn again before each pass, so between one and four
                    // characters are replaced: a second follows with chance 3/4, a third with 1/2,
                    // a fourth with 1/4. An empty line stays as it is.
                    for (int k = 0; k < 1 + rng.Next(4) && chars.Length > 0; k++) chars[rng.Next(chars.Length)] = YamlChars[rng.Next(YamlChars.Length)];
                    lines[i] = new string(chars);
                    applied.Add($"corrupted line {i + 1}");
                    break;
                }
            case 4:
            case 5:
                {
                    // replace the value after a key with a hostile one
                    int i = L();
                    int colon = lines[i].IndexOf(": ", StringComparison.Ordinal);
                    var value = Hostile[rng.Next(Hostile.Length)];
                    // Cutting two characters past the colon keeps the key and the space, so "name:
                    // Hero" can become "name: NaN". The first ": " counts, so in "settings: {Low:
                    // 5, High: 2}" the whole mapping goes.
                    lines[i] = colon >= 0 ? lines[i][..(colon + 2)] + value : lines[i] + " " + value;
                    applied.Add($"value on line {i + 1} is {value}");
                    break;
                }
            case 6:
                {
                    int i = L();
                    // Half the draws nest 50 to 249 deep, the rest 1,000 to 20,999. Brackets are
                    // balanced, as in "[[1]]" for depth 2, so depth itself is the strain. A stack
                    // overflow from unbounded recursion could not be caught by Guard and would end
                    // the test process.
                    int depth = rng.Next(2) == 0 ? 50 + rng.Next(200) : 1000 + rng.Next(20_000);
                    var nest = rng.Next(2) == 0
                        ? new string('[', depth) + "1" + new string(']', depth)
                        : string.Concat(Enumerable.Repeat("{a: ", depth)) + "1" + new string('}', depth);
                    int colon = lines[i].IndexOf(": ", StringComparison.Ordinal);
                    lines[i] = colon >= 0 ? lines[i][..(colon + 2)] + nest : lines[i] + nest;
                    applied.Add($"nested {depth} deep on line {i + 1}");
                    break;
                }
            case 7:
                {
                    // nesting by indentation: a long staircase of mappings
                    int i = L();
                    int depth = 50 + rng.Next(400);
                    var sb = new StringBuilder();
                    // Each key sits two spaces deeper than the one before. A depth of 2 gives
                    // "k0:" after two spaces and "k1:" after four, and the 1 added below becomes
                    // the innermost value.
                    for (int k = 0; k < depth; k++) sb.Append('\n').Append(' ', 2 * k + 2).Append("k").Append(k.ToString(CultureInfo.InvariantCulture)).Append(':');
                    lines[i] += sb.ToString() + " 1";
                    applied.Add($"indented {depth} deep on line {i + 1}");
                    break;
                }
            case 8:
                {
                    int i = L();
                    int length = rng.Next(6) != 0 ? 1000 + rng.Next(10_000) : 900_000 + rng.Next(300_000);
                    // Up to three mutations build on each other, so text that is already this
                    // large is returned unchanged, with no entry in applied.
                    if (text.Length > 18_000_000) break;
                    var fill = new string((char)('a' + rng.Next(26)), length);
                    int colon = lines[i].IndexOf(": ", StringComparison.Ordinal);
                    lines[i] = colon >= 0 ? lines[i][..(colon + 2)] + (rng.Next(2) == 0 ? fill : "\"" + fill + "\"") : fill + lines[i];
                    applied.Add($"a value of {length} characters on line {i + 1}");
                    break;
                }
            case 9:
                {
                    int i = L();
                    int shift = rng.Next(-4, 5);
                    // The shift runs from -4 to 4. A negative one strips all leading whitespace
                    // whatever its size, so -1 and -4 have the same effect.
                    lines[i] = shift >= 0 ? new string(' ', shift) + lines[i] : lines[i].TrimStart();
                    applied.Add($"re-indented line {i + 1} by {shift}");
                    break;
                }
            case 10:
                {
                    // The upper bound is exclusive, so the cut can fall anywhere from 0, which
                    // leaves an empty file, to the full length, which leaves it whole.
                    var cut = rng.Next(text.Length + 1);
                    applied.Add($"cut at {cut}");
                    return text[..cut];
                }
            case 12:
                {
                    // a stretch of noise: control characters, lone surrogates, a byte-order mark, tabs
                    int at = rng.Next(text.Length + 1);
                    // Surrogates are drawn singly, so they can end up without a partner, which is
                    // not valid Unicode text. One time in eight, a byte-order mark takes the first
                    // place.
                    var noise = new char[1 + rng.Next(200)];
                    for (int k = 0; k < noise.Length; k++)
                        noise[k] = rng.Next(4) switch
                        {
                            0 => (char)rng.Next(0, 32),
                            1 => (char)rng.Next(0xD800, 0xE000),
                            2 => YamlChars[rng.Next(YamlChars.Length)],
                            _ => (char)rng.Next(0x80, 0xFFFF),
                        };
                    if (rng.Next(8) == 0) noise[0] = '\uFEFF';
                    applied.Add($"{noise.Length} noise characters at {at}");
                    return text[..at] + new string(noise) + text[at..];
                }
            default:
                {
                    // many copies of one entry: a wide list
                    int i = L();
                    int copies = rng.Next(4) != 0 ? 10 + rng.Next(100) : 2000 + rng.Next(5000);
                    var line = lines[i];
                    // a file over the loader's 16 MB cap is enough; far bigger ones only test the mutator
                    copies = Math.Min(copies, 20_000_000 / Math.Max(1, line.Length + 1));
                    // The original line stays below its copies. The added 1 in the limit counts
                    // the newline, so a line of 999,999 characters is repeated at most 20 times.
                    lines.InsertRange(i, Enumerable.Repeat(line, copies));
                    applied.Add($"line {i + 1} repeated {copies} times");
                    break;
                }
        }
        return string.Join('\n', lines);
    }
}
