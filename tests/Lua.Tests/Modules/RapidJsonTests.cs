/*
 * Checks the JSON module that scripts load as rapidjson. The constructor registers it first and
 * then stores it in the global json, which the snippets rely on. One theory compares an encoded or
 * decoded result; the other runs bad input under pcall and looks for part of the error text.
 */
using LuaBridge;
using LuaBridge.Modules;

namespace Lua.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv mEnv = new();

    public RapidJsonTests()
    {
        RapidJsonModule.Register(mEnv);
        mEnv.DoString("json = require('rapidjson')");
    }

    public void Dispose() => mEnv.Dispose();

    /// <summary>
    /// An empty table encodes as {} and needs json.array() to become []; keys 1 and 3 leave a gap,
    /// so that table becomes an object. 2.0 keeps its .0 so that it decodes as a float again.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold exactly, so it has to decode as an
    /// integer.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "json.encode({1, 2, 'three', true})", "[1,2,\"three\",true]" },
        { "json.encode({})", "{}" },
        { "json.encode(json.array())", "[]" },
        { "json.encode(json.object({1, 2}))", "{\"1\":1,\"2\":2}" },
        { "json.encode({[1] = 'a', [3] = 'c'})", "{\"1\":\"a\",\"3\":\"c\"}" },
        { "json.encode({b = 1, a = {x = json.null}}, {sort_keys = true})", "{\"a\":{\"x\":null},\"b\":1}" },
        { "json.encode(1.5)", "1.5" },
        { "json.encode({2.0, -0.0, 1e300, 3})", "[2.0,-0.0,1E+300,3]" },
        { "local t = json.decode(json.encode({2.0, -0.0, 3})) return math.type(t[1]) .. ',' .. math.type(t[2]) .. ',' .. tostring(1 / t[2]) .. ',' .. math.type(t[3])", "float,float,-inf,integer" },
        { "json.encode('象棋 \"q\"\\n')", "\"象棋 \\\"q\\\"\\n\"" },
        { "json.encode(json.decode('{\"list\":[],\"obj\":{}}'), {sort_keys = true})", "{\"list\":[],\"obj\":{}}" },
        { "local t = json.decode('[1, 2.5, null, \"s\\\\u00e9\", {\"k\": false}]') return t[1] .. ',' .. t[2] .. ',' .. tostring(t[3] == json.null) .. ',' .. t[4] .. ',' .. tostring(t[5].k)", "1,2.5,true,sé,false" },
        { "return math.type(json.decode('9007199254740993'))", "integer" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_and_decodes(string script, string expected)
    {
        // Bare json calls need a return in front to yield a value; the other snippets bring their
        // own.
        string code = script.StartsWith("json.", StringComparison.Ordinal) ? "return " + script : script;
        Assert.Equal(expected, mEnv.DoString(code)[0]);
    }

    [Theory]
    [InlineData("json.encode(function() end)", "cannot encode a function")]
    [InlineData("json.encode(0/0)", "cannot encode NaN")]
    [InlineData("local t = {} t.self = t json.encode(t)", "nested too deep")]
    [InlineData("json.encode({['\\xff'] = 1})", "object key that is not valid UTF-8")]
    [InlineData("json.encode({a = 1, ['k\\xc3'] = 2})", "object key that is not valid UTF-8")]
    [InlineData("json.decode('{\"a\": }')", "invalid JSON")]
    [InlineData("json.decode('[1] 2')", "invalid JSON")]
    [InlineData("json.decode(string.rep('[', 200) .. string.rep(']', 200))", "invalid JSON")]
    public void Rejects_what_JSON_cannot_hold(string script, string message)
    {
        // The snippet's own value is not returned, because only the failure and its message count
        // here.
        object?[] r = mEnv.DoString("return pcall(function() " + script + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }
}
