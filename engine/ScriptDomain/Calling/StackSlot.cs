namespace Engine.Scripting;

/// <summary>One slot of the script stack: a kind word and two 32-bit value words (a float lives in the first).</summary>
public struct StackSlot
{
    public SlotKind Kind;
    public int Value;
    public int ValueLow;

    public readonly float Float => BitConverter.Int32BitsToSingle(Value);

    public static StackSlot FromFloat(float value) => new() { Kind = SlotKind.Float, Value = BitConverter.SingleToInt32Bits(value) };

    public static StackSlot FromInt(int value) => new() { Kind = SlotKind.Integer, Value = value };
}
