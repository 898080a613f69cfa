using System.Reflection;
using System.Reflection.Emit;
using Mosswick.Core;
using Mosswick.Engine;

namespace Mosswick.Game.Tests.Core;

/// <summary>
/// The engine knows nothing of the game, and the framework layer (Mosswick.Core) nothing of the
/// game built on it. Read from the compiled code: every type named in a signature or in a method
/// body, so no using directive or fully written name can slip past.
/// </summary>
public class LayeringTests
{
    [Fact]
    public void The_engine_assembly_references_neither_the_game_nor_a_backend()
    {
        var names = typeof(EngineLoop).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(names, n => n!.StartsWith("Mosswick.", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n!.StartsWith("Raylib", StringComparison.Ordinal) || n!.StartsWith("SkiaSharp", StringComparison.Ordinal));
    }

    [Fact]
    public void Core_uses_only_the_engine_the_framework_and_itself()
    {
        var core = typeof(BaseScene).Assembly.GetTypes().Where(t => t.Namespace == "Mosswick.Core").ToList();
        Assert.Contains(typeof(BaseScene), core);
        var foreign = new SortedSet<string>();
        foreach (var type in core)
            foreach (var used in UsedTypes(type))
                if (used.Assembly == type.Assembly && used.Namespace != "Mosswick.Core" && !Allowed.Contains(used))
                    foreign.Add($"{type.FullName} uses {used.FullName}");
        Assert.Empty(foreign);
    }

    // The scene base hands scene controllers the backend client by its own type (BaseScene.NetworkAPI);
    // that one type is the only way out of core.
    private static readonly HashSet<Type> Allowed = [typeof(global::Network.NetworkAPI)];

    [Fact]
    public void The_reader_sees_a_type_used_only_inside_a_method_body()
    {
        // The check above is only as good as this reader: a type named nowhere but in code.
        Assert.Contains(typeof(Mosswick.Game.Common.StoredKeys), UsedTypes(typeof(Probe)));
    }

    private static class Probe
    {
        public static string Key() => Mosswick.Game.Common.StoredKeys.SoundEnabled.Name;
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter || !found.Add(t)) return;
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            if (m is MethodInfo mi) Add(mi.ReturnType);
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in BodyTypes(m, body.GetILAsByteArray()!)) Add(t);
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodeByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types of every member and type token in an IL body.</summary>
    private static IEnumerable<Type> BodyTypes(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodeByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineField or OperandType.InlineMethod:
                {
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType != null) yield return member.DeclaringType;
                    if (member is FieldInfo f) yield return f.FieldType;
                    if (member is MethodInfo m) yield return m.ReturnType;
                    break;
                }
                default: i += 4; break;
            }
        }
    }
}
