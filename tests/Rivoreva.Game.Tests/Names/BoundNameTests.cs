/*
 * Checks that every method name the game binds by string has a component method to answer it.
 * Check passes the given types through BoundNameScan, drops the names that are answered or listed
 * as unanswered on purpose, and turns each remaining one into a line of text with a near match
 * from Suggestion. One test runs Check over the whole game assembly; another runs it over
 * MisspeltSender, whose wrong names prove that the check reports at all. The last test reads the
 * source text instead, because a literal that happens to be right would pass the scan.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Names;

public partial class BoundNameTests
{
    private static readonly Assembly GameAssembly = typeof(GameManager).Assembly;

    /// <summary>The problems of the names these types bind by string, one line each: the name, its kind, where, and the closest receiver.</summary>
    internal static List<string> Check(IEnumerable<Type> types)
    {
        // Receivers are collected from the engine and the game assemblies, not from the test
        // assembly, so a method of a test component cannot answer a misspelt game name.
        var receivers = BoundNameScan.ReceiversIn([typeof(Component).Assembly, GameAssembly]);
        // IsLiteral keeps only const fields, because GetRawConstantValue throws on a static
        // readonly one. The cast expects each public constant of the class to be a string.
        var unanswered = typeof(UnansweredMessages).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var n in BoundNameScan.Scan(types))
        {
            // The exemption holds for messages only: a delayed call or a sequence with the same
            // name is still reported.
            if (receivers.Answers(n) || (n.Kind == NameKind.Message && unanswered.Contains(n.Name))) continue;
            var (what, pool) = n.Kind switch
            {
                NameKind.Message => ("message", receivers.Messages),
                NameKind.Call => ("delayed call", receivers.Calls),
                _ => ("sequence", receivers.Sequences),
            };
            // The pool holds receivers of the same kind only, so the suggested name is one that
            // could answer this binding.
            var close = Suggestion(n.Name, pool);
            problems.Add($"{n.Where}: {what} '{n.Name}' ({n.Call}) is answered by no component method{close}");
        }
        return problems.Distinct().ToList();
    }

    private static string Suggestion(string name, IEnumerable<string> pool)
    {
        // An edit distance is never smaller than the difference in length, so this cheap filter
        // drops no name that could pass the limit of 2 below. Upper-casing both sides makes a name
        // that differs only in case score 0.
        var best = pool.Where(p => Math.Abs(p.Length - name.Length) <= 2)
            .Select(p => (p, d: Distance(p.ToUpperInvariant(), name.ToUpperInvariant())))
            .OrderBy(x => x.d).FirstOrDefault();
        // With an empty pool FirstOrDefault gives a null name with distance 0, which the number
        // alone would accept; hence the null test.
        return best.p is not null && best.d <= 2 ? $" (did you mean '{best.p}'?)" : "";
    }

    /// <summary>
    /// Levenshtein distance: d[i, j] is the cost of turning the first i letters of a into the first
    /// j letters of b. "ONHITT" against "ONHIT" needs one deletion and gives 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    [Fact]
    public void Every_name_the_game_binds_by_string_is_answered_by_a_component_method()
    {
        var problems = Check(GameAssembly.GetTypes());
        Assert.True(problems.Count == 0, "names no method answers:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_misspelt_name_fails_with_the_name_the_kind_and_where_it_is_bound()
    {
        var problems = Check([typeof(MisspeltSender)]);
        string at = typeof(MisspeltSender).FullName!;
        // Two names come from Update and two from Later. The correct "OnHit" in Update must add no
        // fifth.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.StartsWith($"{at}.Update (IL_", StringComparison.Ordinal)
            && p.EndsWith("message 'OnHitt' (SendMessage) is answered by no component method (did you mean 'OnHit'?)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("message 'Pickupp' (Send → SendMessage)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains($"{at}.Later (IL_", StringComparison.Ordinal) && p.Contains("delayed call 'Respwan' (Invoke)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("sequence 'Fadee' (StartCoroutine)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Group 1 is the method and group 2 the literal name. The lookbehind skips calls written with
    /// "?.", so handler?.Invoke("x") does not match, and neither does Invoke(nameof(X), 1f), which
    /// has no quote after the bracket.
    /// </summary>
    [GeneratedRegex(@"(?<!\?\.)\b(SendMessage|SendMessageUpwards|BroadcastMessage|Invoke|InvokeRepeating|CancelInvoke|IsInvoking|StartCoroutine|StopCoroutine|SetTrigger|ResetTrigger|SetBool|SetFloat|SetInteger|GetBool|GetFloat|GetInteger)\(\s*""([^""]*)""")]
    private static partial Regex LiteralNameCall();

    [Fact]
    public void The_game_source_writes_bound_names_once_as_nameof_or_a_constant()
    {
        var src = Path.Combine(RepoRoot(), "src", "Game");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in LiteralNameCall().Matches(lines[i]))
                    found.Add($"{Path.GetRelativePath(RepoRoot(), file)}:{i + 1}: {m.Groups[1].Value}(\"{m.Groups[2].Value}\"): write nameof(Receiver.Method), or a const string of the sending class (UnansweredMessages when nothing receives it)");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Walks up from the test output folder to the first folder that holds the solution file.
    /// Parent is null at the root of the drive, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rivoreva.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Rivoreva.sln) is not above the test folder");
    }
}

/// <summary>Binds misspelt names the ways game code does.</summary>
internal sealed class MisspeltSender : Component
{
    /// <summary>
    /// A constant is compiled into its place of use as a plain string, so the scan meets "Respwan"
    /// in Later and not here.
    /// </summary>
    private const string RespawnCall = "Respwan";

    protected override void Update()
    {
        SendMessage("OnHitt", null, SendMessageOptions.DontRequireReceiver);
        // The name reaches SendMessage through a conditional and a wrapper, so the scan has to
        // follow both to see "Pickupp".
        Send(GameObject, Time.FrameCount > 3 ? "Pickupp" : "OnHit");
    }

    private static void Send(GameObject go, string message) => go.SendMessage(message, SendMessageOptions.DontRequireReceiver);

    private void Later()
    {
        Invoke(RespawnCall, 1f);
        StartCoroutine("Fadee");
    }
}
