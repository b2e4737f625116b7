using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Emberkit.Engine.Tests;

/// <summary>
/// The current host (<c>GameHost.Current</c>, the thread's or the process's only host) is for the class-wide
/// names scripts reach the engine and the shell by, which have no host to be given. Every other piece of code
/// is handed its host (a component's <c>Host</c>, a manager's, a constructor argument). A read anywhere else
/// fails here with its file and line, so the host is never picked up silently again.
/// </summary>
public class AmbientHostTests
{
    // Reads of the current host, and the shell's views over it.
    private static readonly Dictionary<string, string[]> Readers = new(StringComparer.Ordinal)
    {
        ["GameHost"] = ["Current", "RequireCurrent"],
        ["ShellEnvironment"] = ["Host", "Facts", "Resources", "Settings", "PackagePath", "DataPath", "PersistentFolder"],
        ["FacadeState"] = ["Current"],
    };

    // The types whose class-wide members may read it: the static names scripts use (and the views themselves).
    private static readonly HashSet<string> ScriptNames = new(StringComparer.Ordinal)
    {
        // engine names scripts reach without a host (besides the script engine API, see ScriptEngineFolder)
        "SceneObject", "Screen", "Camera", "QualitySettings", "UIEventRouter", "Tweens", "TemplateInstantiator",
        // the shell's class-wide names
        "ShellEnvironment", "FacadeState", "AppFacade", "Controller", "AppConst", "LuaConst", "BuildData", "LuaGameSettingsCo",
        "MV_Game", "Util", "LuaHelper", "LuaCoroutine", "LuaCommonFun", "LocalizationManager", "MD5Tools", "SettingsArrays",
        "ZipAdapter", "Singleton", "SocketExt", "TweenHelper", "Lua_SoundManager", "ResourceManager", "Lua_NetworkManager",
        "Lua_GameManager", "SDKManager", "SDKBase", "WexGameSdk", "AdapterValues",
    };

    // The engine API of the scripts (Application, Log, Screen, Time, Keyboard ...): every class there is one.
    private const string ScriptEngineFolder = "src/Emberkit.Scripting/Engine/";

    [Fact]
    public void Only_the_class_wide_names_scripts_use_read_the_current_host()
    {
        string root = Repository.Root;
        var hits = new[] { "src", "tools" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .SelectMany(f => Violations(Path.GetRelativePath(root, f), File.ReadAllText(f)))
            .ToList();
        Assert.True(hits.Count == 0, "the current host read where a host should be passed in:\n" + string.Join("\n", hits.Take(40)));
    }

    [Fact]
    public void A_read_in_instance_code_or_outside_the_script_names_is_reported_with_its_line()
    {
        const string code = """
            public static class AppConst { public static string Name => ShellEnvironment.Host.Name; }
            public sealed class Panel : Behaviour
            {
                public void Show() => GameHost.Current?.Log.Info("shown");
                private static void Note(string line) => GameHost.RequireCurrent().Log.Info(line);
                public string Folder() => ShellEnvironment.DataPathOf(Host);
            }
            public static class AppFacade { public static object Instance => FacadeState.Current.Facade; }
            public class Helper { public static int Count => FacadeState.Current.Router.Count; }
            """;
        Assert.Equal(
            ["x.cs:4: Panel.Show reads GameHost.Current", "x.cs:5: Panel.Note reads GameHost.RequireCurrent",
             "x.cs:9: Helper.Count reads FacadeState.Current"],
            Violations("x.cs", code));
    }

    private static IEnumerable<string> Violations(string file, string text)
    {
        var root = CSharpSyntaxTree.ParseText(text).GetRoot();
        foreach (var access in root.DescendantNodes().OfType<MemberAccessExpressionSyntax>())
        {
            if (access.Expression is not IdentifierNameSyntax target
                || !Readers.TryGetValue(target.Identifier.Text, out var members)
                || !members.Contains(access.Name.Identifier.Text)) continue;
            var member = access.Ancestors().OfType<MemberDeclarationSyntax>().FirstOrDefault(m => m is not BaseTypeDeclarationSyntax);
            var type = access.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "";
            // A script-created object has no host but the current one: its constructor counts as class-wide.
            bool classWide = member is ConstructorDeclarationSyntax || member?.Modifiers.Any(SyntaxKind.StaticKeyword) == true;
            if (classWide && (ScriptNames.Contains(type) || file.Replace('\\', '/').StartsWith(ScriptEngineFolder, StringComparison.Ordinal))) continue;
            int line = access.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            yield return $"{file}:{line}: {type}.{NameOf(member)} reads {target.Identifier.Text}.{access.Name.Identifier.Text}";
        }
    }

    private static string NameOf(MemberDeclarationSyntax? member) => member switch
    {
        MethodDeclarationSyntax m => m.Identifier.Text,
        PropertyDeclarationSyntax p => p.Identifier.Text,
        ConstructorDeclarationSyntax c => c.Identifier.Text,
        FieldDeclarationSyntax f => f.Declaration.Variables[0].Identifier.Text,
        _ => "(member)",
    };
}
