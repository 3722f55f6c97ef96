/*
 * Walks the call graph from given root methods by decoding IL, and gathers the static fields it
 * meets in Fields. The constructor does the whole job: Visit filters a method and queues it, Read
 * decodes its body and passes each callee back to Visit, until the queue is empty. Subscribers is
 * a separate scan that finds the handlers passed to an event subscription, which a caller can use
 * as further roots. Both decoders depend on OperandSize to step from one instruction to the next.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Client.Tests.Shell;

/// <summary>
/// Reads the IL of the engine's reset and of every method it calls, in our own assemblies, and collects the static
/// fields those methods read, write or take the address of: the state a reset can reach.
/// </summary>
sealed class ResetReach
{
    /// <summary>
    /// Opcodes by their numeric value. Two-byte opcodes have values such as 0xFE06, negative as a
    /// short, so lookups must use the same cast.
    /// </summary>
    static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    readonly HashSet<Assembly> _ours;
    /// <summary>
    /// Methods already accepted. This ends the walk on recursive calls and keeps a body from being
    /// read twice.
    /// </summary>
    readonly HashSet<MethodBase> _seen = [];
    readonly Queue<MethodBase> _todo = new();

    /// <summary>
    /// Complete once the constructor returns. Fields are not filtered by assembly, unlike the
    /// methods that are followed.
    /// </summary>
    public HashSet<FieldInfo> Fields { get; } = [];

    public ResetReach(IEnumerable<Assembly> ours, IEnumerable<MethodBase> roots)
    {
        _ours = [.. ours];
        foreach (var r in roots) Visit(r);
        while (_todo.TryDequeue(out var m)) Read(m);
    }

    /// <summary>
    /// Reduces a method to its generic definition first, so that calls on List-like types with
    /// different arguments count as one method and its body is read once.
    /// </summary>
    void Visit(MethodBase m)
    {
        if (m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } gm) m = gm.GetGenericMethodDefinition();
        if (m.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } gt)
        {
            var def = gt.GetGenericTypeDefinition();
            // A method of a constructed type shares its metadata token with the one on the
            // definition, which identifies it even among overloads. If none matches, the method is
            // kept as it is.
            m = def.GetMembers(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                .OfType<MethodBase>().FirstOrDefault(x => x.MetadataToken == m.MetadataToken) ?? m;
        }
        // Calls into other assemblies end here; their bodies are not read.
        if (!_ours.Contains(m.Module.Assembly) || !_seen.Add(m)) return;
        _todo.Enqueue(m);
        // A call through a virtual or interface method reaches every override of ours.
        if (m is MethodInfo { IsVirtual: true } vm) foreach (var o in Overrides(vm)) Visit(o);
    }

    /// <summary>
    /// Scans all types of our assemblies for the implementations a virtual call on m could reach.
    /// Visit then handles each as a callee of its own.
    /// </summary>
    IEnumerable<MethodInfo> Overrides(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        foreach (var a in _ours)
            foreach (var t in a.GetTypes())
            {
                if (t == owner || !owner.IsAssignableFrom(t) || t.IsInterface) continue;
                if (owner.IsInterface)
                {
                    if (t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                    // The map pairs interface methods with their implementations by index, which
                    // also finds explicit implementations whose names differ.
                    var map = t.GetInterfaceMap(owner);
                    var i = Array.IndexOf(map.InterfaceMethods, m);
                    if (i >= 0) yield return map.TargetMethods[i];
                }
                else
                {
                    // Two methods belong to the same virtual slot when their base definitions are
                    // equal; a method that merely hides the name has another one.
                    foreach (var o in t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                        if (o.GetBaseDefinition() == m.GetBaseDefinition()) yield return o;
                }
            }
    }

    void Read(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL; their overrides were queued by Visit.
        if (il is null) return;
        // Tokens inside generic code can refer to type parameters, so they need the arguments of
        // the type and the method to be resolved.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short code = il[at++];
            // 0xFE is the prefix of two-byte opcodes: the bytes FE 06 become 0xFE06, which is
            // ldftn. Without this the next byte would be decoded as an instruction of its own.
            if (code == 0xFE) code = (short)(0xFE00 | il[at++]);
            var op = s_opCodes[code];
            var size = OperandSize(op.OperandType, il, at);
            // ldftn has a method operand too, so the bodies of lambdas and handlers are followed
            // where their delegate is created, not only where they are called.
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok)
            {
                var token = BitConverter.ToInt32(il, at);
                MemberInfo? member = null;
                try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                // A field of a constructed generic type is replaced by the one on the definition,
                // so it is listed once whatever the type arguments.
                if (member is FieldInfo { IsStatic: true } f) Fields.Add(f.DeclaringType is { IsGenericType: true } ft ? ft.GetGenericTypeDefinition().GetField(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)! : f);
                else if (member is MethodBase callee) Visit(callee);
            }
            // Runs for every instruction, even when its token could not be resolved; a wrong step
            // would misread the rest of the body.
            at += size;
        }
    }

    /// <summary>The methods whose delegates the given method hands to <paramref name="subscribe"/>: what an event
    /// subscription inside it adds.</summary>
    public static IEnumerable<MethodBase> Subscribers(IEnumerable<Assembly> ours, MethodInfo subscribe)
    {
        foreach (var a in ours)
            foreach (var t in a.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
                {
                    var il = m.GetMethodBody()?.GetILAsByteArray();
                    if (il is null) continue;
                    // Collected for the whole method first, because a delegate's ldftn comes
                    // before the subscribe call that receives it.
                    var handed = new List<MethodBase>();
                    var subscribes = false;
                    var at = 0;
                    while (at < il.Length)
                    {
                        short code = il[at++];
                        if (code == 0xFE) code = (short)(0xFE00 | il[at++]);
                        var op = s_opCodes[code];
                        if (op.OperandType == OperandType.InlineMethod)
                        {
                            MemberInfo? member = null;
                            try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, at)); }
                            catch (ArgumentException) { }
                            if (member == (MemberInfo)subscribe) subscribes = true;
                            else if (op == OpCodes.Ldftn && member is MethodBase target) handed.Add(target);
                        }
                        at += OperandSize(op.OperandType, il, at);
                    }
                    // The match is per method: once it calls subscribe anywhere, all function
                    // pointers it loads with ldftn are returned.
                    if (subscribes) foreach (var h in handed) yield return h;
                }
    }

    /// <summary>
    /// Bytes taken by the operand after the opcode. A switch holds a count and then one 4-byte
    /// target for each case, so three cases take 4 + 4 * 3 = 16. Kinds not listed, such as tokens
    /// and long branches, take 4.
    /// </summary>
    static int OperandSize(OperandType t, byte[] il, int at) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
