namespace Engine.UI;

/// <summary>A UI event carrying a number (a slider's or scrollbar's value); a named type so scripts reach its members.</summary>
public sealed class FloatEvent : UIEvent<float>
{
}
