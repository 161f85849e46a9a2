using LuaBridge;
using Quill.Pooling;

namespace Quill.LuaExtensions;

/// <summary>A named function of a script table, looked up on first use.</summary>
[LuaExport]
public sealed class LazyLuaFunction : IPoolable
{
    LuaTable? mTable;
    LuaFunction? mFunction;
    string? mFunctionName;
    bool mIsInitialized;

    public LazyLuaFunction Setup(LuaTable table, string functionName)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(functionName);
        mTable = table;
        mFunctionName = functionName;
        return this;
    }

    /// <summary>The function, or null when the table lacks it; looked up once.</summary>
    public LuaFunction? Value
    {
        get
        {
            if (!mIsInitialized)
            {
                var table = mTable ?? throw new InvalidOperationException("the function is not set up");
                mFunction = Functions.Field(table, mFunctionName!);
                mIsInitialized = true;
            }
            return mFunction;
        }
    }

    public void OnGet()
    {
    }

    public void OnPut()
    {
        mFunction?.Dispose();
        mFunction = null;
        mTable = null;
        mFunctionName = null;
        mIsInitialized = false;
    }
}
