using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Elementa.Game.Tests.Board;

/// <summary>
/// The board and its tokens stay below the level screen and the application: no source file under Board/ or
/// Tokens/ names, calls or holds a type or member declared under Play/ or App/ (what they need from above
/// goes through <see cref="IBoardHost"/>). The game's sources are compiled here with the compiler's semantic
/// model, so a use through <c>var</c>, a member chain or a generic argument counts as much as a written name.
/// </summary>
public class LayeringTests
{
    static readonly string[] Lower = { "Board", "Tokens" };
    static readonly string[] Upper = { "Play", "App" };

    /// <summary>The game's sources compiled once (several seconds) for the tests below.</summary>
    static readonly Lazy<(CSharpCompilation Compilation, string Root)> Game = new(CompileGame);

    static (CSharpCompilation, string) CompileGame()
    {
        var root = Path.Combine(LevelDesigns.RepositoryRoot(), "src", "Elementa.Game");
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var trees = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Segments(root, f).Any(s => s is "obj" or "bin"))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .ToList();
        // the implicit usings of the build
        trees.Add(CSharpSyntaxTree.ParseText(string.Join('\n', new[]
            {
                "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading",
                "System.Threading.Tasks",
            }.Select(n => $"global using global::{n};")), options, "ImplicitUsings.cs"));

        var references = new List<MetadataReference>();
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in platform)
            if (path.Length > 0 && !Path.GetFileNameWithoutExtension(path).Equals("Elementa.Game", StringComparison.OrdinalIgnoreCase)
                && seen.Add(Path.GetFileName(path)))
                references.Add(MetadataReference.CreateFromFile(path));
        foreach (var name in typeof(Game.Board).Assembly.GetReferencedAssemblies())
        {
            var location = System.Reflection.Assembly.Load(name).Location;
            if (location.Length > 0 && seen.Add(Path.GetFileName(location))) references.Add(MetadataReference.CreateFromFile(location));
        }

        var compilation = CSharpCompilation.Create("Elementa.Game", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        return (compilation, root);
    }

    static string[] Segments(string root, string path)
        => Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    /// <summary>The top folder of the game a source file lies in ("" for the files at the top).</summary>
    static string Layer(string root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var parts = Segments(root, path);
        return parts.Length > 1 ? parts[0] : "";
    }

    static bool InUpper(string root, ISymbol symbol, bool isType)
    {
        if (symbol is not (INamedTypeSymbol or IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol)) return false;
        if (symbol is IMethodSymbol { MethodKind: MethodKind.LambdaMethod or MethodKind.LocalFunction }) return false;
        var layers = symbol.DeclaringSyntaxReferences.Select(r => Layer(root, r.SyntaxTree.FilePath)).ToList();
        if (symbol is IMethodSymbol { PartialImplementationPart: { } body })
            layers.AddRange(body.DeclaringSyntaxReferences.Select(r => Layer(root, r.SyntaxTree.FilePath)));
        if (layers.Count == 0) return false; // not the game's own
        // a type with a part in the lower layers is theirs (its members in upper files are judged one by one)
        return isType ? layers.All(l => Upper.Contains(l)) : layers.Any(l => Upper.Contains(l));
    }

    static IEnumerable<ITypeSymbol> Parts(ITypeSymbol? type)
    {
        switch (type)
        {
            case null: yield break;
            case IArrayTypeSymbol a:
                foreach (var t in Parts(a.ElementType)) yield return t;
                yield break;
            case IPointerTypeSymbol p:
                foreach (var t in Parts(p.PointedAtType)) yield return t;
                yield break;
            case INamedTypeSymbol n:
                yield return n.OriginalDefinition;
                for (var outer = n.ContainingType; outer != null; outer = outer.ContainingType) yield return outer.OriginalDefinition;
                foreach (var arg in n.TypeArguments)
                    foreach (var t in Parts(arg)) yield return t;
                yield break;
        }
    }

    /// <summary>Every use of an upper type or member in the lower files, as "file:line: name".</summary>
    static List<string> UpwardUses()
    {
        var (compilation, root) = Game.Value;
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "the game's sources did not compile here: " + string.Join("; ", errors));

        var found = new SortedSet<string>(StringComparer.Ordinal);
        int lowerFiles = 0;
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (!Lower.Contains(Layer(root, tree.FilePath))) continue;
            lowerFiles++;
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (ExpressionSyntax or TypeSyntax or BaseTypeSyntax)) continue;
                var hits = new List<ISymbol>();
                var info = model.GetSymbolInfo(node);
                foreach (var s in info.Symbol != null ? new[] { info.Symbol } : info.CandidateSymbols.ToArray())
                {
                    var definition = s.OriginalDefinition;
                    if (definition is ITypeSymbol t) hits.AddRange(Parts(t).Where(p => InUpper(root, p, isType: true)));
                    else if (InUpper(root, definition, isType: false)) hits.Add(definition);
                }
                if (node is ExpressionSyntax or TypeSyntax)
                {
                    var type = model.GetTypeInfo(node);
                    hits.AddRange(Parts(type.Type).Concat(Parts(type.ConvertedType)).Where(p => InUpper(root, p, isType: true)));
                }
                foreach (var h in hits)
                {
                    var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    found.Add($"{Path.GetRelativePath(root, tree.FilePath)}:{line}: {h.ToDisplayString()}");
                }
            }
        }
        Assert.True(lowerFiles > 20, $"only {lowerFiles} files found under Board/ and Tokens/ of {root}");
        return found.ToList();
    }

    [Fact]
    public void Board_and_tokens_name_nothing_of_the_level_screen_or_the_application()
    {
        var uses = UpwardUses();
        Assert.True(uses.Count == 0, "the board and tokens reach up:\n" + string.Join('\n', uses.Take(40)));
    }

    [Fact]
    public void The_check_sees_a_use_through_var_and_a_member_chain()
    {
        // the same walk over a small fixture: a lower file that never writes an upper type's name
        var (compilation, root) = Game.Value;
        var upperFile = Path.Combine(root, "Play", "Fixture.cs");
        var lowerFile = Path.Combine(root, "Board", "Fixture.cs");
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        var small = CSharpCompilation.Create("Fixture", new[]
        {
            CSharpSyntaxTree.ParseText("namespace N; public class Screen { public static Screen? Live; public int Score; }", options, upperFile),
            CSharpSyntaxTree.ParseText("namespace N; public class Cell { int F() { var s = Screen.Live; return s?.Score ?? 0; } }", options, lowerFile),
        }, compilation.References, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var tree = small.SyntaxTrees[1];
        var model = small.GetSemanticModel(tree);
        var varNode = tree.GetRoot().DescendantNodes().OfType<IdentifierNameSyntax>().First(n => n.Identifier.Text == "var");
        var type = model.GetTypeInfo(varNode).Type;
        Assert.NotNull(type);
        Assert.Contains(Parts(type), p => InUpper(root, p, isType: true));
        var score = tree.GetRoot().DescendantNodes().OfType<IdentifierNameSyntax>().First(n => n.Identifier.Text == "Score");
        Assert.True(InUpper(root, model.GetSymbolInfo(score).Symbol!, isType: false));
    }
}
