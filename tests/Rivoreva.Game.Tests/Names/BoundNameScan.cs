/*
 * Finds the strings that code hands to the engine as method or parameter names, and collects the
 * component methods that could answer them. Scan decodes the methods of the given types once, with
 * Decode following the evaluation stack to learn what each call argument may hold. It then works
 * out which helper parameters end up as names, and finally reports the literals that reach an
 * engine call or such a helper. ReceiversIn gathers method names from whole assemblies, and a
 * caller passes each BoundName to Receivers.Answers to see whether it has a target.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using Rivoreva.Engine;

namespace Rivoreva.Game.Tests.Names;

/// <summary>What a name given to the engine by string must be.</summary>
internal enum NameKind
{
    /// <summary>A message (SendMessage, BroadcastMessage, …): some component method with at most one parameter.</summary>
    Message,
    /// <summary>A delayed or repeating call (Invoke, InvokeRepeating, …): a component method without parameters.</summary>
    Call,
    /// <summary>A sequence started or stopped by name: a component method returning IEnumerator.</summary>
    Sequence,
    /// <summary>An animator parameter: any text, collected for the content check.</summary>
    AnimatorParameter,
}

/// <summary>One string that reaches a name-bound engine call, and where.</summary>
internal sealed record BoundName(string Name, NameKind Kind, string Where, string Call);

/// <summary>
/// Reads the IL of every method of some types and finds the strings that reach the engine's
/// name-bound calls (messages, delayed calls, sequences, animator parameters), however they are
/// written: a literal, a constant, nameof, a choice between literals, or a literal handed to a
/// helper whose parameter is passed on to such a call. Names built at run time are not seen.
/// </summary>
internal static class BoundNameScan
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes, which start with 0xFE, have
    /// negative keys. Decode has to build its code the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// The method name alone does not decide: EngineNameCall also checks the declaring type and
    /// that the first parameter is a string. A new engine call taking a name needs an entry here,
    /// and its declaring type must be one that EngineNameCall accepts.
    /// </summary>
    private static readonly Dictionary<string, NameKind> Bound = new(StringComparer.Ordinal)
    {
        ["SendMessage"] = NameKind.Message,
        ["SendMessageUpwards"] = NameKind.Message,
        ["BroadcastMessage"] = NameKind.Message,
        ["Invoke"] = NameKind.Call,
        ["InvokeRepeating"] = NameKind.Call,
        ["CancelInvoke"] = NameKind.Call,
        ["IsInvoking"] = NameKind.Call,
        ["StartCoroutine"] = NameKind.Sequence,
        ["StopCoroutine"] = NameKind.Sequence,
        ["SetTrigger"] = NameKind.AnimatorParameter,
        ["ResetTrigger"] = NameKind.AnimatorParameter,
        ["SetBool"] = NameKind.AnimatorParameter,
        ["SetFloat"] = NameKind.AnimatorParameter,
        ["SetInteger"] = NameKind.AnimatorParameter,
        ["GetBool"] = NameKind.AnimatorParameter,
        ["GetFloat"] = NameKind.AnimatorParameter,
        ["GetInteger"] = NameKind.AnimatorParameter,
    };

    /// <summary>A stack slot: the strings it may hold, or the parameter it came from, or unknown.</summary>
    private readonly record struct Val(string[]? Strings, int Arg)
    {
        /// <summary>
        /// Arg is -1 because 0 is a real argument. A default Val would read as argument 0, so
        /// unknown slots must use this value.
        /// </summary>
        public static readonly Val Unknown = new(null, -1);

        /// <summary>
        /// Joins what two paths may leave in one slot. {"Open"} and {"Close"} give {"Open",
        /// "Close"}, and the same parameter on both sides stays that parameter. A literal meeting a
        /// parameter or an unknown gives Unknown, so a name is reported only when all the joined
        /// values are known.
        /// </summary>
        public static Val Merge(Val a, Val b)
        {
            if (a.Strings is not null && b.Strings is not null) return new Val(a.Strings.Union(b.Strings).ToArray(), -1);
            if (a.Arg >= 0 && a.Arg == b.Arg) return a;
            return Unknown;
        }
    }

    /// <summary>The name-bound engine call a method argument is, if any: (kind, argument index counting 'this').</summary>
    private static NameKind? EngineNameCall(MethodBase m)
    {
        // The declaring type must belong to the engine's assembly, so a game method that happens
        // to be called Invoke is not taken for the engine's.
        if (m.DeclaringType?.Assembly != typeof(Component).Assembly) return null;
        if (!Bound.TryGetValue(m.Name, out var kind)) return null;
        var ps = m.GetParameters();
        // This drops overloads such as a StartCoroutine that takes an IEnumerator, where no name
        // is involved.
        if (ps.Length == 0 || ps[0].ParameterType != typeof(string)) return null;
        if (kind == NameKind.AnimatorParameter ? m.DeclaringType != typeof(Animator)
                : m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(GameObject)) return null;
        return kind;
    }

    /// <summary>
    /// Returns one entry per literal and call site, so the same name can occur many times. A choice
    /// between two literals at one call gives two entries with the same Where.
    /// </summary>
    public static List<BoundName> Scan(IEnumerable<Type> types)
    {
        // A nested type that is passed in itself is also reached through its outer type, hence
        // Distinct.
        var methods = types.SelectMany(AllMethods).Distinct().ToList();
        var decoded = methods.Select(m => (Method: m, Calls: Decode(m))).ToList();

        // Helper parameters that are passed on as names, found until nothing new turns up.
        var forwarding = new Dictionary<(MethodBase, int), (NameKind Kind, string Call)>();
        // Repeats because a helper may call another helper. If Open(s) calls Send(s) and Send(s)
        // calls SendMessage(s), Open can be recognised only once Send is known, which may take
        // another pass. The loop ends because entries are only added and there are finitely many
        // parameters.
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var (m, calls) in decoded)
            {
                foreach (var (callee, args, _) in calls)
                {
                    // NameArgs runs lazily and looks forwarding up by key without enumerating it,
                    // so adding entries inside this loop does not invalidate the iteration.
                    foreach (var (index, kind, call) in NameArgs(callee, forwarding))
                    {
                        if (index >= args.Length || args[index].Arg < 0) continue;
                        // The first use found for a parameter wins: one passed on both as a
                        // message and as a call keeps a single kind.
                        if (forwarding.TryAdd((m, args[index].Arg), (kind, call))) grew = true;
                    }
                }
            }
        }

        // This needs the finished forwarding table; literals collected earlier could miss helpers
        // recognised in a later pass.
        var found = new List<BoundName>();
        foreach (var (m, calls) in decoded)
        {
            foreach (var (callee, args, offset) in calls)
            {
                foreach (var (index, kind, call) in NameArgs(callee, forwarding))
                {
                    // Arguments that came from a parameter are skipped here, because their
                    // literals are reported at the calls to that method.
                    if (index >= args.Length || args[index].Strings is not { } names) continue;
                    foreach (var n in names)
                        found.Add(new BoundName(n, kind, $"{Describe(m)} (IL_{offset:x4})", call));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Yields the positions in a call's argument array that carry a name, either the engine call's
    /// own name argument or the forwarded parameters of a helper.
    /// </summary>
    private static IEnumerable<(int Index, NameKind Kind, string Call)> NameArgs(MethodBase callee, Dictionary<(MethodBase, int), (NameKind, string)> forwarding)
    {
        // In an instance call position 0 is 'this', so the name is at 1.
        int self = callee.IsStatic || callee.IsConstructor ? 0 : 1;
        if (EngineNameCall(callee) is { } k)
        {
            yield return (self, k, callee.Name);
            yield break;
        }
        // A call site refers to a generic method with its type arguments filled in, while the
        // table is keyed by the definition found through reflection.
        var def = callee is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : callee;
        int n = callee.GetParameters().Length + (callee.IsStatic ? 0 : 1);
        // The label grows by one step per helper: Send gives "Send → SendMessage", and an Open
        // that calls Send gives "Open → Send → SendMessage".
        for (int i = 0; i < n; i++)
            if (forwarding.TryGetValue((def, i), out var f)) yield return (i, f.Item1, $"{callee.Name} → {f.Item2}");
    }

    /// <summary>"Type.Method" with the compiler's lambda and iterator types named after the method they come from.</summary>
    internal static string Describe(MethodBase m)
    {
        var t = m.DeclaringType!;
        string method = m.Name;
        // Climbs to the first enclosing type with an ordinary name, so that a report points to a
        // class a reader can find in the source.
        while (t.IsNested && t.Name.Contains('<', StringComparison.Ordinal))
        {
            // <Enter>d__3.MoveNext → Enter
            if (t.Name.StartsWith('<')) method = t.Name[1..t.Name.IndexOf('>', StringComparison.Ordinal)];
            t = t.DeclaringType!;
        }
        // Handles such names on methods of the class itself: "<Enter>g__Step|0_0" becomes Enter.
        if (method.StartsWith('<') && method.Contains('>', StringComparison.Ordinal)) method = method[1..method.IndexOf('>', StringComparison.Ordinal)];
        return $"{t.FullName}.{method}";
    }

    /// <summary>
    /// DeclaredOnly keeps inherited methods from being listed again for each derived type. The
    /// recursion into nested types matters because the body of an iterator method lives in a nested
    /// type's MoveNext.
    /// </summary>
    private static IEnumerable<MethodBase> AllMethods(Type t)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(All)) yield return m;
        foreach (var c in t.GetConstructors(All)) yield return c;
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var m in AllMethods(n)) yield return m;
    }

    /// <summary>Every call in a method body with what its arguments may be, by a straight walk of the IL.</summary>
    private static List<(MethodBase Callee, Val[] Args, int Offset)> Decode(MethodBase m)
    {
        // Reads the instructions once, in offset order, while keeping a model of the evaluation
        // stack. Nothing is executed. If decoding has to stop early, the calls found so far are
        // still returned.
        var calls = new List<(MethodBase, Val[], int)>();
        MethodBody? body;
        try
        {
            body = m.GetMethodBody();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            return calls;
        }
        var il = body?.GetILAsByteArray();
        // Abstract and external methods have no IL and so contribute no calls.
        if (body is null || il is null) return calls;
        var module = m.Module;
        // Tokens inside generic code may refer to type parameters, and ResolveMethod needs these
        // arguments to resolve them.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericArguments() : null;

        var stack = new List<Val>();
        // The stack expected at an offset, recorded by the branches that jump there and used when
        // the walk arrives.
        var atLabel = new Dictionary<int, List<Val>>();
        foreach (var h in body.ExceptionHandlingClauses)
        {
            // A catch block is entered with the exception object on the stack, a finally block
            // with an empty one. No branch leads to either, so their starting stacks are set up
            // here.
            atLabel[h.HandlerOffset] = h.Flags == ExceptionHandlingClauseOptions.Clause ? [Val.Unknown] : [];
            if (h.Flags == ExceptionHandlingClauseOptions.Filter) atLabel[h.FilterOffset] = [Val.Unknown];
        }
        // True after an instruction that does not continue to the next one. The current stack then
        // says nothing about the following code.
        bool dead = false;

        // Stops at an empty stack instead of throwing, because the model may hold fewer values
        // than the real stack after it was cleared.
        void Pop(int n)
        {
            for (int i = 0; i < n && stack.Count > 0; i++) stack.RemoveAt(stack.Count - 1);
        }
        void Push(Val v) => stack.Add(v);
        void Branch(int target)
        {
            // Later jumps to the same target are merged slot by slot. If the depths differ, the
            // first record stays as it is.
            if (atLabel.TryGetValue(target, out var s))
            {
                if (s.Count == stack.Count)
                    for (int i = 0; i < s.Count; i++) s[i] = Val.Merge(s[i], stack[i]);
            }
            else atLabel[target] = [.. stack];
        }

        int pos = 0;
        while (pos < il.Length)
        {
            int offset = pos;
            // This is where a choice between literals comes together. For open ? "Open" : "Close",
            // one path jumps here with {"Close"} saved and the other falls through with {"Open"},
            // so the slot becomes {"Open", "Close"}. After a dead end only the saved stack counts.
            if (atLabel.TryGetValue(offset, out var saved))
            {
                if (dead || saved.Count != stack.Count) stack = [.. saved];
                else for (int i = 0; i < stack.Count; i++) stack[i] = Val.Merge(stack[i], saved[i]);
                dead = false;
            }
            else if (dead)
            {
                stack.Clear();
                dead = false;
            }

            short code = il[pos++];
            // The prefix byte 0xFE announces a second byte: FE 09 becomes 0xFE09, which is -503 as
            // a short and matches the table's key.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[pos++]));
            // Without the opcode the operand's length is unknown, so the next instruction could
            // not be located.
            if (!OpCodesByValue.TryGetValue(code, out var op)) return calls;
            int operandStart = pos;
            // From here on pos is the start of the next instruction, the point that branch
            // distances are counted from.
            pos += OperandSize(op, il, pos);
            // Used only as the metadata token of ldstr and of the call instructions; other opcodes
            // ignore it.
            int token = op.OperandType is OperandType.InlineNone or OperandType.ShortInlineBrTarget or OperandType.ShortInlineI
                or OperandType.ShortInlineVar or OperandType.InlineSwitch or OperandType.InlineI8 or OperandType.InlineR or OperandType.ShortInlineR
                ? 0 : BitConverter.ToInt32(il, operandStart);

            // Constants and nameof are also loaded by this instruction, so they need no case of
            // their own.
            if (op == OpCodes.Ldstr)
            {
                Push(new Val([module.ResolveString(token)], -1));
                continue;
            }
            if (op == OpCodes.Ldnull)
            {
                Push(Val.Unknown);
                continue;
            }
            // Argument numbers count 'this' as 0 in instance methods, which matches the positions
            // that call sites use, so the two can be compared directly in Scan.
            int? arg = op.Value switch
            {
                0x02 => 0, 0x03 => 1, 0x04 => 2, 0x05 => 3, // ldarg.0..3
                0x0E => il[operandStart], // ldarg.s
                unchecked((short)0xFE09) => BitConverter.ToUInt16(il, operandStart), // ldarg
                _ => null,
            };
            if (arg is { } a)
            {
                Push(new Val(null, a));
                continue;
            }
            // Copies the slot with its contents; the general path below would push unknown values
            // and lose a literal.
            if (op == OpCodes.Dup)
            {
                Push(stack.Count > 0 ? stack[^1] : Val.Unknown);
                continue;
            }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                MethodBase? callee = null;
                try
                {
                    callee = module.ResolveMethod(token, typeArgs, methodArgs);
                }
                catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException)
                {
                }
                // An unresolved callee leaves the number of arguments and the result unknown, so
                // the whole stack is given up rather than misaligned.
                if (callee is null)
                {
                    stack.Clear();
                    continue;
                }
                // Newobj creates its object itself, so no 'this' lies on the stack for it.
                int n = callee.GetParameters().Length + (callee.IsStatic || op == OpCodes.Newobj ? 0 : 1);
                var args = new Val[n];
                // The last argument is on top of the stack, so the array is filled from the end.
                for (int i = n - 1; i >= 0; i--)
                {
                    args[i] = stack.Count > 0 ? stack[^1] : Val.Unknown;
                    Pop(1);
                }
                calls.Add((callee, args, offset));
                // A returned value is unknown even when it is a string, which is why names built
                // by a call such as string.Concat are not seen.
                if (op == OpCodes.Newobj || (callee is MethodInfo mi && mi.ReturnType != typeof(void))) Push(Val.Unknown);
                continue;
            }
            if (op == OpCodes.Calli)
            {
                stack.Clear(); // rare; give up what is on the stack
                continue;
            }

            // The remaining instructions matter only for stack depth. Values read from a local or
            // a field arrive as Unknown. Popping comes before Branch so that a conditional jump's
            // condition is not recorded at its target.
            Pop(Pops(op, m));
            for (int i = Pushes(op); i > 0; i--) Push(Val.Unknown);

            switch (op.OperandType)
            {
                case OperandType.ShortInlineBrTarget:
                    // The distance is signed and counted from the next instruction: a two-byte
                    // branch at offset 10 with operand 5 goes to 12 + 5 = 17.
                    Branch(pos + (sbyte)il[operandStart]);
                    break;
                case OperandType.InlineBrTarget:
                    Branch(pos + BitConverter.ToInt32(il, operandStart));
                    break;
                case OperandType.InlineSwitch:
                    int count = BitConverter.ToInt32(il, operandStart);
                    // The operand is a count followed by that many distances, all counted from the
                    // end of the table, where pos already stands.
                    for (int i = 0; i < count; i++) Branch(pos + BitConverter.ToInt32(il, operandStart + 4 + 4 * i));
                    break;
            }
            // Conditional branches and switch are not listed, because they can fall through with
            // the stack still valid.
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw
                || op == OpCodes.Leave || op == OpCodes.Leave_S || op == OpCodes.Endfinally)
                dead = true;
        }
        return calls;
    }

    /// <summary>
    /// A switch with 3 targets takes 4 + 4 * 3 = 16 bytes. The default of 4 covers tokens, long
    /// branch distances, 32-bit integers and single-precision floats.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int pos) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
        _ => 4,
    };

    private static int Pops(OpCode op, MethodBase m)
    {
        // Ret has no fixed pop count in the opcode table; it takes a value only when the method
        // returns one.
        if (op == OpCodes.Ret) return m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
        // Call, callvirt, newobj and calli also pop a variable number, but Decode handles them
        // before it gets here, so the default of 0 does not apply to them.
        return op.StackBehaviourPop switch
        {
            StackBehaviour.Pop0 => 0,
            StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
            StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
                or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
            StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8
                or StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref
                or StackBehaviour.Popref_popi_pop1 => 3,
            _ => 0,
        };
    }

    private static int Pushes(OpCode op) => op.StackBehaviourPush switch
    {
        StackBehaviour.Push0 => 0,
        StackBehaviour.Push1_push1 => 2,
        _ => 1,
    };

    // ---- what answers a name ----

    /// <summary>Method names of every component type in these assemblies, by the kind of name they answer.</summary>
    public static Receivers ReceiversIn(IEnumerable<Assembly> assemblies)
    {
        // Names from all component types go into shared sets, so an answer means that some
        // component has such a method, not that the object being called does.
        var r = new Receivers();
        foreach (var asm in assemblies.Distinct())
        {
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // When some types fail to load, the exception still carries the rest, with null in
                // place of the failed ones; the loop below skips those.
                types = ex.Types;
            }
            foreach (var t in types)
            {
                // Component's own methods are left out, so a name matching only a method of the
                // engine's base class has no receiver.
                if (t is null || !typeof(Component).IsAssignableFrom(t) || t == typeof(Component)) continue;
                // Private methods count too. Only declared ones are read, since a base component
                // class in these assemblies is visited in its own right.
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.IsGenericMethodDefinition) continue;
                    int ps = m.GetParameters().Length;
                    // The sets overlap: an IEnumerator method without parameters enters all three,
                    // one with a single parameter enters Messages and Sequences, and a method with
                    // two parameters enters none.
                    if (ps <= 1) r.Messages.Add(m.Name);
                    if (ps == 0) r.Calls.Add(m.Name);
                    if (ps <= 1 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) r.Sequences.Add(m.Name);
                }
            }
        }
        return r;
    }

    internal sealed class Receivers
    {
        public HashSet<string> Messages { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Calls { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Sequences { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Matching is case-sensitive. Animator parameters have no method to answer them, so they
        /// pass here unjudged.
        /// </summary>
        public bool Answers(BoundName n) => n.Kind switch
        {
            NameKind.Message => Messages.Contains(n.Name),
            NameKind.Call => Calls.Contains(n.Name),
            NameKind.Sequence => Sequences.Contains(n.Name),
            _ => true,
        };
    }
}
