/*
 * Offers one small module to Lua's loading functions twice, as source text and as the output of
 * string.dump. The constructor prepares what the scripts refer to: the globals dir, textChunk and
 * binaryChunk, two files in a temporary directory, and a package.path that finds them. The binary
 * form must be refused and the text form must run, while load and loadfile go on honouring chunk
 * names, modes, environments and reader errors.
 */
using LuaBridge;

namespace Lua.Tests;

/// <summary>The VM does not verify precompiled chunks: no way a script loads code may accept one.</summary>
public sealed class TextOnlyChunkTests : IDisposable
{
    private readonly LuaEnv mEnv = new();
    private readonly string mDirectory = Directory.CreateTempSubdirectory("lua-chunks-").FullName;

    public TextOnlyChunkTests()
    {
        // Set before the script runs, because its write function and package.path are built from
        // dir.
        mEnv.SetGlobal("dir", mDirectory);
        // The same module as text and as a precompiled chunk, as files and as strings.
        mEnv.DoString("""
            local function write(name, data) local f = assert(io.open(dir .. "/" .. name, "wb")) f:write(data) f:close() end
            textChunk = "local x = ... return 'text', x, y"
            binaryChunk = string.dump(load(textChunk))
            write("text.lua", textChunk)
            write("binary.lua", binaryChunk)
            package.path = dir .. "/?.lua"
            """);
    }

    public void Dispose()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        mEnv.Tick();
        mEnv.Dispose();
        Directory.Delete(mDirectory, recursive: true);
    }

    /// <summary>
    /// %s stands for the global that holds the chunk, %f for the file name without its extension.
    /// The reader in the second row clears that global after handing it over, so its next call
    /// returns nil, which ends the input.
    /// </summary>
    public static TheoryData<string> Loaders => new()
    {
        "load(%s)",
        "load(function() local c = %s %s = nil return c end)",
        "loadfile(dir .. '/%f.lua')",
        "pcall(dofile, dir .. '/%f.lua')",
        "pcall(require, '%f')",
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void Binary_chunks_are_refused_and_text_still_loads(string loader)
    {
        string Use(string chunk, string file) => "return " + loader.Replace("%s", chunk).Replace("%f", file);
        object?[] binary = mEnv.DoString(Use("binaryChunk", "binary"));
        // load returns nil and a message, while the pcall rows return false and a message, so the
        // text is looked for among all results.
        Assert.Contains(binary, v => v is string s && s.Contains("attempt to load a binary chunk", StringComparison.Ordinal));
        Assert.DoesNotContain(binary, v => v is LuaFunction);

        object?[] text = mEnv.DoString(Use("textChunk", "text"));
        // load and loadfile give back a function still to be called. dofile and require have
        // already run the chunk, so pcall yields true and then the chunk's first value, possibly
        // followed by more.
        if (text[0] is LuaFunction f)
        {
            using (f)
            {
                Assert.Equal("text", f.Call()[0]);
            }
        }
        else
        {
            Assert.Equal([true, "text"], text.Take(2));
        }
    }

    [Fact]
    public void Load_keeps_its_chunk_names_environments_and_errors()
    {
        object?[] r = mEnv.DoString("""
            local env = { y = 'from env' }
            local a = select(3, load(textChunk, 'named', 't', env)(1))
            local b = select(3, loadfile(dir .. '/text.lua', 'bt', env)(1))
            local ok, e = pcall(load('error("x")', '=named'))
            local none, message = load('return +')
            local _, refused = load(textChunk, 'text', 'b')
            local _, readerError = load(function() error('reader broke', 0) end)
            return a, b, e, none, message, refused, readerError, load('return y', nil, nil, nil) ~= nil
            """);
        // The chunk returns 'text', x, y, so select(3, ...) picks y, a global looked up in the
        // environment passed to the loader.
        Assert.Equal(new object?[] { "from env", "from env", "named:1: x", null }, r[..4]);
        Assert.StartsWith("[string \"return +\"]:1:", (string)r[4]!);
        // Mode 'b' shows up in the message as '': with binary not on offer no kind is left, so
        // text is refused too.
        Assert.Equal(new object?[] { "attempt to load a text chunk (mode is '')", "reader broke", true }, r[5..]);
    }
}
