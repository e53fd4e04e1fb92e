using System.Reflection.Emit;

namespace Zelvar.Tests.Shared;

/// <summary>The metadata tokens of a method body's instructions (fields, methods, types, signatures), for the tests that read the assemblies' metadata.</summary>
internal static class MethodBodyTokens
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The tokens of the fields, methods, types and signatures the body names, in order.</summary>
    public static IEnumerable<int> Of(byte[] il)
    {
        foreach (var (op, operand) in Instructions(il))
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                or OperandType.InlineType or OperandType.InlineSig)
                yield return BitConverter.ToInt32(il, operand);
    }

    /// <summary>Each instruction of the body: its op code and where its operand starts in <paramref name="il"/>.</summary>
    public static IEnumerable<(OpCode Op, int Operand)> Instructions(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            yield return (op, i);
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4, // InlineI, InlineBrTarget, InlineString, ShortInlineR and the tokens
            };
        }
    }
}
