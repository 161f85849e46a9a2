namespace LuaBridge;

/// <summary>
/// A script passed a value a host function cannot take; reported to the script as a Lua error. A value
/// error made by <see cref="LuaState.ArgumentError"/> knows its stack slot; the entry point that catches
/// it adds the member, so the message names the member, the argument as the script counts it, and the
/// expected type.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    private readonly ValueError? mError;
    private string? mMember;
    private int mFirstArgument = 1;
    private int mValueSlot;

    public LuaArgumentException(string message) : base(message) { }

    public LuaArgumentException() { }

    public LuaArgumentException(string message, Exception inner) : base(message, inner) { }

    internal LuaArgumentException(ValueError error) : base(error.Expected) => mError = error;

    public override string Message => mError is { } e ? Compose(e) : base.Message;

    /// <summary>Names the member whose entry point caught this error; arguments count from <paramref name="firstArgument"/>.</summary>
    internal void SetMember(string member, int firstArgument, int valueSlot)
    {
        if (mMember is null)
        {
            mMember = member;
            mFirstArgument = firstArgument;
            mValueSlot = valueSlot;
        }
    }

    internal LuaArgumentException InElement(int slot, long element) =>
        mError is { } e ? new(e with { Slot = slot, Element = element }) : this;

    internal LuaArgumentException AsResult() => mError is { } e ? new(e with { Kind = ValueErrorKind.Result }) : this;

    private string Compose(ValueError e)
    {
        string detail = (e.Element > 0 ? $"element {e.Element}: " : "") + $"expected {e.Expected}, got {e.Got}";
        string to = mMember is null ? "" : $" to '{mMember}'";
        return e.Kind switch
        {
            ValueErrorKind.Self => mMember is null ? $"bad self ({detail})" : $"bad self for '{mMember}' ({detail})",
            ValueErrorKind.Result => $"bad result of a script function ({detail})",
            _ when mMember is not null && e.Slot == mValueSlot => $"bad value for '{mMember}' ({detail})",
            _ => $"bad argument #{e.Slot - mFirstArgument + 1}{to} ({detail})",
        };
    }

    internal enum ValueErrorKind
    {
        Argument,
        Self,
        Result,
    }

    internal readonly record struct ValueError(ValueErrorKind Kind, int Slot, string Expected, string Got, long Element = 0);
}
