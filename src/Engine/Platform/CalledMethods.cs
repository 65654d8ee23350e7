using System.Reflection;
using System.Reflection.Emit;

namespace Demolition.Engine.Platform;

/// <summary>
/// Reads a method's IL for the methods it calls, creates or takes the address of, resolved in its generic context:
/// how <see cref="CodeWarmUp"/> finds the generic instantiations code uses (a list of value types, a dictionary keyed
/// by an enum), whose code the runtime compiles for each instantiation on its first call.
/// </summary>
internal static class CalledMethods
{
    private static readonly OpCode?[] OneByte = new OpCode?[256];
    private static readonly OpCode?[] TwoByte = new OpCode?[256];

    static CalledMethods()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            ushort value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op;
            else TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>The methods <paramref name="method"/>'s body refers to with call, callvirt, newobj, ldftn or ldvirtftn; none when its IL cannot be read.</summary>
    public static List<MethodBase> Of(MethodBase method)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            return found;
        }
        if (il == null) return found;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            var op = il[i] == 0xFE ? (i + 1 < il.Length ? TwoByte[il[i + 1]] : null) : OneByte[il[i]];
            if (op is not { } code) break; // not IL we can follow
            i += code.Size;
            int operand = OperandSize(code.OperandType, il, i);
            if (operand < 0 || i + operand > il.Length) break;
            if (code.OperandType == OperandType.InlineMethod && Refers(code) && Resolve(method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } callee)
                found.Add(callee);
            i += operand;
        }
        return found;
    }

    private static bool Refers(OpCode code) =>
        code == OpCodes.Call || code == OpCodes.Callvirt || code == OpCodes.Newobj || code == OpCodes.Ldftn || code == OpCodes.Ldvirtftn;

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try { return module.ResolveMethod(token, typeArgs, methodArgs); }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException or FileLoadException)
        {
            return null;
        }
    }

    /// <summary>Bytes of the operand after an opcode, -1 when it runs past the end.</summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}
