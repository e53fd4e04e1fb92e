using System.Reflection;
using System.Reflection.Emit;

namespace Zelvar.Game.Tests.Architecture;

/// <summary>
/// No text the player reads is written in the game's code: every Chinese string literal of the game
/// assembly belongs to a method that writes the log or reports a problem to it (the log keeps its
/// words as they are), or is data the player never sees. Texts for the screen come from the tables.
/// </summary>
public class TextsInCodeTests
{
    /// <summary>Methods that put their words in the log, or hand them to one that does (and those named Log…, which word a line for it).</summary>
    private static readonly HashSet<string> Reporting = new(StringComparer.Ordinal) { "Log", "Info", "Warning", "Error", "Write", "Warn", "ELog", "Msg", "Fail", "Report" };

    /// <summary>Parameters through which a reader hands a problem back to be logged.</summary>
    private static readonly HashSet<string> ProblemParameters = new(StringComparer.Ordinal) { "issues", "warnings", "fault", "problem", "error", "why" };

    /// <summary>Chinese data the player never reads, by type, and why.</summary>
    private static readonly Dictionary<string, string> Data = new(StringComparer.Ordinal)
    {
        ["Zelvar.Game.Bridge.AreaAdMgr"] = "city names matched against the location service's answer, and the holiday calendar's own names",
    };

    internal static bool HasChinese(string s) => s.Any(c => c is >= '\u2E80' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF' or >= '\u3000' and <= '\u303F');

    /// <summary>The Chinese literals of <paramref name="assembly"/> outside the log, as "Type.Method: text".</summary>
    internal static List<string> ScreenTexts(Assembly assembly, Func<Type, bool>? only = null)
    {
        var found = new List<string>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (only != null && !only(type)) continue;
            var outer = type;
            while (outer.DeclaringType != null) outer = outer.DeclaringType;
            if (Data.ContainsKey(outer.FullName!)) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                var (literals, reports) = Read(method.Module, il);
                if (literals.Count == 0) continue;
                if (reports || method.GetParameters().Any(p => ProblemParameters.Contains(p.Name ?? "")) || ReturnsProblem(method) || method.Name.StartsWith("Log", StringComparison.Ordinal)) continue;
                foreach (var s in literals) found.Add($"{type.FullName}.{method.Name}: \"{s}\"");
            }
        }
        return found;
    }

    /// <summary>A reader that answers its problem beside its result: "(SchoolMap? Map, string? Error)".</summary>
    private static bool ReturnsProblem(MethodBase method) =>
        method is MethodInfo m && m.ReturnParameter.GetCustomAttribute<System.Runtime.CompilerServices.TupleElementNamesAttribute>() is { } names &&
        names.TransformNames.Any(n => n != null && ProblemParameters.Contains(n.ToLowerInvariant()));

    /// <summary>The Chinese string literals of a method body, and whether it calls a reporting method.</summary>
    private static (List<string> literals, bool reports) Read(Module module, byte[] il)
    {
        var literals = new List<string>();
        bool reports = false;
        foreach (var (op, operand) in MethodBodyTokens.Instructions(il))
        {
            if (op == OpCodes.Ldstr)
            {
                var s = module.ResolveString(BitConverter.ToInt32(il, operand));
                if (HasChinese(s)) literals.Add(s);
            }
            else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                try
                {
                    var m = module.ResolveMethod(BitConverter.ToInt32(il, operand));
                    if (m != null && Reporting.Contains(m.Name)) reports = true;
                }
                catch (ArgumentException) { }
            }
        }
        return (literals, reports);
    }

    [Fact]
    public void The_game_assembly_holds_no_Chinese_text_but_the_log_lines()
    {
        var found = ScreenTexts(typeof(GameRoot).Assembly);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void A_planted_label_in_code_is_found_and_a_log_line_is_not()
    {
        var found = ScreenTexts(typeof(TextsInCodeTests).Assembly, t => t == typeof(Planted));
        Assert.Equal(new[] { $"{typeof(Planted).FullName}.{nameof(Planted.Label)}: \"新的值班\"" }, found);
    }

    private static class Planted
    {
        public static void Label(UiText t) => t.Text = "新的值班";

        public static void Logs(string file) => Log.Warning("存档文件保存到" + file);
    }
}
