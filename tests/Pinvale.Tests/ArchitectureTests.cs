namespace Pinvale.Tests;

/// <summary>
/// The layering, read from the compiled assemblies: the game and its tests see only the engine's
/// API, the drawing and physics libraries stay inside their engine folders, and each engine
/// namespace uses only the namespaces below it. A failure lists each use that breaks a rule.
/// </summary>
public sealed class ArchitectureTests
{
    private const string Engine = "Pinvale.Engine";
    private const string Raylib = "Raylib-cs", Jitter = "Jitter2";

    private static IReadOnlyList<TypeUse> UsesOf(string assembly) =>
        TypeReferences.Of(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"));

    /// <summary>
    /// What each engine namespace may use of the engine besides itself and the root namespace's
    /// values (Color, Rect, …). The hosts may use everything. Scene and Timing are one core: a
    /// component starts tasks and a task belongs to a component.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        [Engine] = [],
        ["Platform"] = [],
        ["Scene"] = ["Platform", "Timing"],
        ["Timing"] = ["Platform", "Scene"],
        ["Storage"] = ["Platform"],
        ["Services"] = ["Platform", "Storage"],
        ["Input"] = ["Platform"],
        ["Physics"] = ["Platform", "Scene", "Timing"],
        ["Animation"] = ["Platform", "Scene", "Timing"],
        ["Audio"] = ["Platform", "Scene", "Timing"],
        ["Rendering"] = ["Platform", "Scene", "Timing"],
        ["Text"] = ["Platform"],
        ["Content"] = ["Platform", "Scene", "Timing", "Rendering", "Audio", "Storage"],
        ["Net"] = ["Platform", "Storage", "Services", "Rendering", "Content"],
        ["UI"] = ["Platform", "Scene", "Timing", "Input", "Rendering", "Content", "Text"],
        // The ad networks' stand-ins load over the web and show their ads as UI overlays.
        ["AdNetworks"] = ["Platform", "Storage", "Services", "Scene", "Timing", "Input", "Rendering", "Content", "Net", "UI", "Text"],
        ["Audio.Raylib"] = ["Platform", "Scene", "Timing", "Audio"],
        ["Input.Raylib"] = ["Platform", "Input"],
        ["Rendering.Raylib"] = ["Platform", "Scene", "Timing", "Rendering", "Text"],
        ["UI.Raylib"] = ["Platform", "Scene", "Timing", "Rendering", "Rendering.Raylib", "UI", "Text"],
    };

    /// <summary>
    /// Single types allowed across a layer, each for a reason: a behaviour's physics callbacks
    /// (trigger and collision enter/exit) take the physics world's argument types.
    /// </summary>
    private static readonly HashSet<(string From, string Type)> AllowedAcross =
    [
        ("Pinvale.Engine.Scene.Behaviour", "Pinvale.Engine.Physics.Collider"),
        ("Pinvale.Engine.Scene.Behaviour", "Pinvale.Engine.Physics.Collision"),
    ];

    private static string Short(string ns) => ns == Engine ? Engine : ns.StartsWith(Engine + ".", StringComparison.Ordinal) ? ns[(Engine.Length + 1)..] : ns;

    private static string Describe(IEnumerable<TypeUse> uses) =>
        string.Join("\n", uses.Select(u => $"  {u.From} uses {u.Type}").Distinct().Order(StringComparer.Ordinal));

    [Theory]
    [InlineData("Pinvale")]
    [InlineData("Pinvale.Tests")]
    public void The_game_and_its_tests_name_no_type_of_the_drawing_or_physics_library(string assembly)
    {
        var leaks = UsesOf(assembly).Where(u => u.Assembly is Raylib or Jitter).ToList();
        Assert.True(leaks.Count == 0, $"{assembly} reaches around the engine:\n{Describe(leaks)}");
    }

    [Fact]
    public void Only_the_game_s_entry_point_uses_the_hosts()
    {
        var uses = UsesOf("Pinvale").Where(u => u.Namespace == Engine + ".Hosting").ToList();
        // The program opens the window host; that use is what this rule leaves room for.
        Assert.Contains(uses, u => u.From == "Pinvale.Program");
        var leaks = uses.Where(u => u.From != "Pinvale.Program").ToList();
        Assert.True(leaks.Count == 0, $"game code reaches the engine's hosts (use the engine's services instead):\n{Describe(leaks)}");
    }

    // Which engine namespaces may name a library's types: the physics library only inside Physics,
    // raylib only in the raylib backends and the hosts (the window host opens raylib's window).
    [Theory]
    [InlineData(Jitter, "Physics")]
    [InlineData(Raylib, "Audio.Raylib Input.Raylib Rendering.Raylib UI.Raylib Hosting")]
    public void A_library_s_types_are_named_only_in_its_engine_folders(string library, string folders)
    {
        var allowed = folders.Split(' ');
        var uses = UsesOf(Engine).Where(u => u.Assembly == library).ToList();
        Assert.Contains(uses, u => Short(u.FromNamespace) == allowed[0]);
        var leaks = uses.Where(u => !allowed.Contains(Short(u.FromNamespace))).ToList();
        Assert.True(leaks.Count == 0, $"{library} is named outside {folders}:\n{Describe(leaks)}");
    }

    [Fact]
    public void Each_engine_namespace_uses_only_the_namespaces_below_it()
    {
        var uses = UsesOf(Engine).Where(u => u.Assembly == Engine && u.Namespace.StartsWith(Engine, StringComparison.Ordinal)).ToList();
        var namespaces = uses.Select(u => Short(u.FromNamespace)).Where(n => n != "Hosting").Distinct().ToList();
        var unknown = namespaces.Where(n => !Allowed.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unknown.Count == 0, $"engine namespaces with no place in the layering yet (add them to {nameof(Allowed)}): {string.Join(", ", unknown)}");

        var leaks = uses.Where(u =>
        {
            string from = Short(u.FromNamespace), to = Short(u.Namespace);
            if (from == "Hosting" || from == to || to == Engine) return false;
            return !Allowed[from].Contains(to) && !AllowedAcross.Contains((u.From, u.Type));
        }).ToList();
        Assert.True(leaks.Count == 0, $"engine namespaces used against the layering:\n{Describe(leaks)}");
    }
    /// <summary>The line length the code keeps (the editor settings' max_line_length).</summary>
    private const int MaxLineLength = 240;

    [Fact]
    public void No_source_line_is_longer_than_the_editor_settings_allow()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Pinvale.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository root (with Pinvale.sln) is not above the test's folder");
        var editor = File.ReadAllText(Path.Combine(root!.FullName, ".editorconfig"));
        Assert.Contains("max_line_length = " + MaxLineLength, editor, StringComparison.Ordinal);

        var tooLong = new List<string>();
        foreach (var folder in new[] { "src", "tests", "bench", "tools" })
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, folder), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root.FullName, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin")) continue;
            int number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                if (line.Length > MaxLineLength) tooLong.Add($"{relative}:{number} ({line.Length} characters)");
            }
        }
        Assert.True(tooLong.Count == 0, "lines longer than " + MaxLineLength + " characters:\n" + string.Join("\n", tooLong));
    }
}
